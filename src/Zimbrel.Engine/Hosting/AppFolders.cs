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
    public static AppFolders FromEnvironment() => InDataFolder(DataFolderPath());

    /// <summary>
    /// The folders of a normal run without making any of them, for readers that only look
    /// (settings) and commands that need no data folder.
    /// </summary>
    public static AppFolders Locate() => new(DataFolderPath(), TemporaryFolderPath(), AssetsFolderPath());

    /// <summary>Where the data folder of a normal run is, made or not.</summary>
    public static string DataFolderPath()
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

        return data;
    }

    /// <summary>
    /// Folders rooted at <paramref name="dataFolder"/>, assets beside the executable; the data and
    /// temporary folders are made when missing. Throws <see cref="DataFolderException"/> with one
    /// line naming the folder (and the setting that moves it) when one cannot be made.
    /// </summary>
    public static AppFolders InDataFolder(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        Make(dataFolder, $"set {DataFolderVariable} to a folder you can write to");
        var temp = TemporaryFolderPath();
        Make(temp, "set TMPDIR to a folder you can write to");
        return new AppFolders(dataFolder, temp, AssetsFolderPath());
    }

    private static string TemporaryFolderPath() => Path.Combine(Path.GetTempPath(), "zimbrel");

    private static string AssetsFolderPath() => Path.Combine(AppContext.BaseDirectory, "assets");

    private static void Make(string folder, string remedy)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // IOException also covers a file standing where the folder should be.
            throw new DataFolderException($"Cannot create the folder {folder} ({e.Message.TrimEnd('.')}): {remedy}.", e);
        }
    }
}
