namespace Zimbrel.Bench.Window;

/// <summary>The two program folders: the player's build as packaging/build makes it, and the bare window published the same way.</summary>
internal static class Publishing
{
    /// <summary>Runs packaging/build for linux-x64 and returns its stage folder (what the .deb and the .tar.gz hold).</summary>
    public static string PackagedApp(string repo)
    {
        Console.WriteLine("publishing the game: bash packaging/build (linux-x64)");
        Programs.RunTool("bash", ["packaging/build"], repo, new Dictionary<string, string> { ["PACKAGE_RIDS"] = "linux-x64" });
        return Path.Combine(repo, "artifacts", "packaging", "stage", "linux-x64");
    }

    /// <summary>
    /// The bare window self-contained for linux-x64, ReadyToRun, without symbols: the plain publish
    /// a player's build of any Raylib-cs program gets, so the yardstick does not move with the game's
    /// own publish settings.
    /// </summary>
    public static string Bare(string repo, string work)
    {
        var output = Path.Combine(work, "bare");
        Console.WriteLine("publishing the bare window");
        Programs.RunTool("dotnet", [
            "publish", "bench/Zimbrel.Bench.Bare", "-c", "Release", "-r", "linux-x64", "--self-contained",
            "-p:PublishReadyToRun=true", "-p:DebugType=None", "-p:DebugSymbols=false",
            "--artifacts-path", Path.Combine(work, "build"), "-o", output, "-nologo", "-v", "q",
        ], repo);
        return output;
    }

    public static double FolderMegabytes(string folder) =>
        new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length) / (1024.0 * 1024.0);
}
