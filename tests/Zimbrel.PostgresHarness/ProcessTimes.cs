using System.Globalization;

namespace Zimbrel.PostgresHarness;

/// <summary>Processor time of a process and its live children, from /proc (Linux).</summary>
public static class ProcessTimes
{
    /// <summary>
    /// User plus system time of <paramref name="pid"/>, its reaped children and its live children
    /// (one level: PostgreSQL's sessions and workers are the postmaster's own children). Zero when
    /// the process is gone or /proc is not there.
    /// </summary>
    public static TimeSpan OfTree(int pid)
    {
        if (pid <= 0 || !Directory.Exists("/proc"))
            return TimeSpan.Zero;
        long ticks = 0;
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                continue;
            if (Read(id) is not { } stat)
                continue;
            if (id == pid)
                ticks += stat.Own + stat.Children;
            else if (stat.Parent == pid)
                ticks += stat.Own;
        }
        // The kernel counts in USER_HZ, 100 a second on every Linux build in use.
        return TimeSpan.FromSeconds(ticks / 100.0);
    }

    private static (int Parent, long Own, long Children)? Read(int pid)
    {
        string text;
        try
        {
            text = File.ReadAllText($"/proc/{pid}/stat");
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
        // The command name is in parentheses and may hold spaces: the fields start after its last ')'.
        var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
        // From the state (field 3): ppid is field 4, utime 14, stime 15, cutime 16, cstime 17.
        long Field(int n) => long.Parse(fields[n - 3], CultureInfo.InvariantCulture);
        return ((int)Field(4), Field(14) + Field(15), Field(16) + Field(17));
    }
}
