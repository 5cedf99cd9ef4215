using StbImageSharp;
using Zimbrel.ScreenshotCheck;

// Checks a screenshot of the game window: exit 0 when it shows a drawn tower, 1 when not, 2 on bad use.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Zimbrel.ScreenshotCheck FILE.png");
    return 2;
}

ImageResult image;
try
{
    using var stream = File.OpenRead(args[0]);
    image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
{
    Console.Error.WriteLine($"screenshot check: cannot read {args[0]}: {e.Message}");
    return 1;
}

var verdict = Picture.Judge(image.Data, image.Width, image.Height);
Console.WriteLine($"screenshot check: {verdict.Summary}");
return verdict.Passed ? 0 : 1;
