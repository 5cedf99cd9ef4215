using StbImageSharp;
using Zimbrel.ScreenshotCheck;

// Checks screenshots of the game window. Exit 0 when every picture passes, 1 when one does not
// (or cannot be read), 2 on bad use.
//   Zimbrel.ScreenshotCheck [--tower|--screen] FILE.png   one picture: the tower (default) or any screen
//   Zimbrel.ScreenshotCheck --list shots.tsv              every picture of a script run's list
const string Usage = "usage: Zimbrel.ScreenshotCheck [--tower|--screen] FILE.png | --list shots.tsv";

if (args.Length == 2 && args[0] == "--list")
{
    return CheckList(args[1]);
}

if (args.Length == 1 && !args[0].StartsWith("--", StringComparison.Ordinal))
{
    return Check(args[0], "tower") ? 0 : 1;
}

if (args.Length == 2 && args[0] is "--tower" or "--screen")
{
    return Check(args[1], args[0][2..]) ? 0 : 1;
}

Console.Error.WriteLine(Usage);
return 2;

// Lines of "file<TAB>check<TAB>picture<TAB>scene", files relative to the list's folder.
static int CheckList(string list)
{
    string[] lines;
    try
    {
        lines = File.ReadAllLines(list);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"screenshot check: cannot read {list}: {e.Message}");
        return 1;
    }

    var folder = Path.GetDirectoryName(Path.GetFullPath(list))!;
    var failed = 0;
    var checkedCount = 0;
    foreach (var line in lines.Where(l => l.Length > 0))
    {
        var fields = line.Split('\t');
        var kind = fields.Length > 1 ? fields[1] : "screen";
        checkedCount++;
        if (!Check(Path.Combine(folder, fields[0]), kind))
        {
            failed++;
        }
    }

    if (checkedCount == 0)
    {
        Console.Error.WriteLine($"screenshot check: {list} lists no screenshots");
        return 1;
    }

    return failed == 0 ? 0 : 1;
}

static bool Check(string path, string kind)
{
    ImageResult image;
    try
    {
        using var stream = File.OpenRead(path);
        image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
    {
        Console.Error.WriteLine($"screenshot check: cannot read {path}: {e.Message}");
        return false;
    }

    var verdict = kind switch
    {
        "tower" => Picture.Judge(image.Data, image.Width, image.Height),
        "screen" => Picture.JudgeScreen(image.Data, image.Width, image.Height),
        _ => new Verdict(false, $"unknown check '{kind}'"),
    };
    Console.WriteLine($"screenshot check: {Path.GetFileName(path)} ({kind}) {(verdict.Passed ? "ok" : "FAILED")}: {verdict.Summary}");
    return verdict.Passed;
}
