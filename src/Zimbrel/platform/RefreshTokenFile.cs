namespace Zimbrel.Platform;

/// <summary>
/// The OpenID sign-in's refresh token in the data folder, readable by its owner only (0600): it
/// signs the player in again without the browser. Written whole through a temporary file, so a
/// crash leaves the old token or the new one, never half of one.
/// </summary>
public sealed class RefreshTokenFile
{
    public const string FILE_NAME = "oidc-refresh-token";

    private readonly string _path;

    public RefreshTokenFile(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        _path = System.IO.Path.Combine(dataFolder, FILE_NAME);
    }

    public string Path => _path;

    /// <summary>The kept token, or null when there is none.</summary>
    public string? Read()
    {
        try
        {
            var text = File.ReadAllText(_path).Trim();
            return text.Length == 0 ? null : text;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    public void Write(string token)
    {
        ArgumentException.ThrowIfNullOrEmpty(token);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_path)!);
        WriteOwnerOnly(_path, token);
    }

    /// <summary>Replaces <paramref name="path"/> whole with <paramref name="text"/>, readable and writable by its owner only.</summary>
    public static void WriteOwnerOnly(string path, string text)
    {
        var temporary = path + ".tmp";
        // A new file every time: one left by an earlier run (or a link put in its place) would keep
        // its own rights and inode while the token is written into it.
        File.Delete(temporary);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temporary, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
        }

        if (!OperatingSystem.IsWindows())
        {
            // Exactly 0600, whatever the umask took from the mode it was created with.
            File.SetUnixFileMode(temporary, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        File.Move(temporary, path, overwrite: true);
    }

    public void Delete() => File.Delete(_path);
}
