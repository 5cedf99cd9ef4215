namespace Zimbrel.Engine.Hosting;

/// <summary>
/// Where the app keeps its files: the persistent data folder (database, preferences, device id,
/// the embedded server's database), a temporary folder, and the assets shipped beside the
/// executable (the stand-in for reading from the app package).
/// </summary>
public sealed record AppFolders(string DataFolder, string TemporaryFolder, string AssetsFolder)
{
    /// <summary>Environment variable that overrides the data folder.</summary>
    public const string DataFolderVariable = "ZIMBREL_DATA_DIR";

    /// <summary>
    /// The folders of a normal run: the data folder from <c>ZIMBREL_DATA_DIR</c>, else
    /// <c>$XDG_DATA_HOME/zimbrel</c>, else <c>~/.local/share/zimbrel</c>.
    /// </summary>
    public static AppFolders FromEnvironment()
    {
        var data = Environment.GetEnvironmentVariable(DataFolderVariable);
        if (string.IsNullOrWhiteSpace(data))
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = string.IsNullOrWhiteSpace(xdg)
                ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                : xdg;
            data = Path.Combine(root, "zimbrel");
        }

        return InDataFolder(data);
    }

    /// <summary>Folders rooted at <paramref name="dataFolder"/>, assets beside the executable.</summary>
    public static AppFolders InDataFolder(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        var temp = Path.Combine(Path.GetTempPath(), "zimbrel");
        Directory.CreateDirectory(temp);
        return new AppFolders(dataFolder, temp, Path.Combine(AppContext.BaseDirectory, "assets"));
    }
}
