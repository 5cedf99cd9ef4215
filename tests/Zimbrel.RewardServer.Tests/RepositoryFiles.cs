using System.Runtime.CompilerServices;

namespace Zimbrel.RewardServer.Tests;

/// <summary>Files of the repository (deployment configurations) found from this source file, wherever the build output went.</summary>
public static class RepositoryFiles
{
    public static string PathOf(string relative, [CallerFilePath] string sourceFile = "")
    {
        for (var folder = new FileInfo(sourceFile).Directory; folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Zimbrel.slnx")))
                return Path.Combine(folder.FullName, relative);
        }
        throw new InvalidOperationException($"No Zimbrel.slnx above {sourceFile}.");
    }
}
