namespace Zimbrel.RewardServer.Cli;

/// <summary>
/// An installed service's secrets file as systemd's <c>EnvironmentFile=</c> reads it:
/// <c>NAME=value</c> lines, <c>#</c> comments, a value in single or double quotes taken as it
/// stands. Names follow the environment's convention, <c>RewardServer__OperatorToken</c>.
/// </summary>
internal static class EnvironmentFile
{
    /// <summary>Adds the file's values; null when that worked, else why it could not be read.</summary>
    public static string? Add(IConfigurationBuilder configuration, string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (UnauthorizedAccessException)
        {
            return $"{path} may be read by root only (run the command with sudo), or set RewardServer__OperatorToken";
        }
        catch (IOException ex)
        {
            return $"cannot read {path} ({ex.Message}), and RewardServer__OperatorToken is not set";
        }
        configuration.AddInMemoryCollection(Parse(lines));
        return null;
    }

    /// <summary>The values by configuration key (<c>__</c> becomes <c>:</c>).</summary>
    public static Dictionary<string, string?> Parse(IEnumerable<string> lines)
    {
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] is '#' or ';')
                continue;
            if (line.StartsWith("export ", StringComparison.Ordinal))
                line = line[7..].TrimStart();
            var equals = line.IndexOf('=');
            if (equals <= 0)
                continue;
            var value = line[(equals + 1)..].Trim();
            if (value.Length >= 2 && (value[0] is '"' or '\'') && value[^1] == value[0])
                value = value[1..^1];
            values[line[..equals].Trim().Replace("__", ":", StringComparison.Ordinal)] = value;
        }
        return values;
    }
}
