using System.Security.Cryptography;

namespace Zimbrel.Platform;

/// <summary>
/// The device's unique identifier: 32 random hex digits made on first use and kept in
/// <c>device-id</c> in the data folder, so it stays the same across runs of this installation.
/// </summary>
public static class DeviceIdentity
{
    public const string FILE_NAME = "device-id";

    public const int LENGTH = 32;

    public static string Get(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        var path = Path.Combine(dataFolder, FILE_NAME);
        if (TryRead(path) is { } known)
        {
            return known;
        }

        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(LENGTH / 2));
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(temporary, id);
        try
        {
            // Not overwriting: a second process that made an id at the same moment keeps its one.
            File.Move(temporary, path, overwrite: TryRead(path) is null && File.Exists(path));
        }
        catch (IOException) when (TryRead(path) is not null)
        {
        }
        finally
        {
            File.Delete(temporary);
        }

        return TryRead(path) ?? id;
    }

    // A damaged file (wrong length, not hex) counts as none and is replaced.
    private static string? TryRead(string path)
    {
        try
        {
            var text = File.ReadAllText(path).Trim();
            return text.Length == LENGTH && text.All(char.IsAsciiHexDigitLower) ? text : null;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }
}
