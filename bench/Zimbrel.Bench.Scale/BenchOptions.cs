using System.Globalization;

namespace Zimbrel.Bench.Scale;

/// <summary>The command line of the bench; see <see cref="Usage"/>.</summary>
internal sealed record BenchOptions
{
    public const string Usage =
        "usage: Zimbrel.Bench.Scale [--seconds N] [--warmup N] [--accounts N] [--connections N] [--idle N]\n" +
        "                           [--flood-streams N] [--only flood|scale|postgres]\n" +
        "                           [--instances 1,2,4] [--scale-store postgresql|sqlite] [--server PATH] [--keep]\n" +
        "                           [--setting NAME=VALUE]... [--statements]";

    /// <summary>Length of each measured phase.</summary>
    public int Seconds { get; init; } = 5;

    /// <summary>
    /// Length of the unmeasured warm-up before each measured phase. After a 2 s warm-up the first
    /// phase came out a third below the phase after it (the JIT's later tiers), so the default is long.
    /// </summary>
    public int WarmupSeconds { get; init; } = 5;

    public int Accounts { get; init; } = 500;

    public int Connections { get; init; } = 64;

    /// <summary>Idle connections held open during the flood phase.</summary>
    public int IdleConnections { get; init; } = 5000;

    /// <summary>Unread push streams the flood phase opens beside its idle connections.</summary>
    public int FloodStreams { get; init; } = 2000;

    /// <summary>
    /// Runs only the named part (<c>flood</c>; <c>scale</c>: SQLite and the multi-instance phases;
    /// <c>postgres</c>: the multi-instance phases alone); null runs them all.
    /// </summary>
    public string? Only { get; init; }

    /// <summary>Instance counts of the multi-instance phases.</summary>
    public int[] Instances { get; init; } = [1, 2, 4];

    /// <summary>
    /// Store of the multi-instance phases: postgresql (one shared database), or sqlite, where each
    /// instance keeps its own file and every account is registered on each (no shared state: the
    /// process layout alone, for trying the runner without PostgreSQL).
    /// </summary>
    public string ScaleStore { get; init; } = "postgresql";

    /// <summary>The reward server executable; default: the one built beside this bench.</summary>
    public string Server { get; init; } = Path.Combine(AppContext.BaseDirectory, "Zimbrel.RewardServer");

    /// <summary>
    /// Reward server settings for the instances of the multi-instance phases, over the bench's own
    /// (e.g. <c>PostgresWriters=2</c>), to compare settings with one build.
    /// </summary>
    public IReadOnlyDictionary<string, string> ScaleSettings { get; init; } = new Dictionary<string, string>();

    /// <summary>Keep the data folders and server logs instead of deleting them.</summary>
    public bool Keep { get; init; }

    /// <summary>
    /// Load pg_stat_statements into the PostgreSQL server and print, after each multi-instance
    /// phase, the statements that took the most of the database's time in it.
    /// </summary>
    public bool Statements { get; init; }

    /// <summary>Null with a message on standard error when the command line is wrong.</summary>
    public static BenchOptions? Parse(string[] args)
    {
        var options = new BenchOptions();
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            int Count() => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                ? n
                : throw new FormatException($"{args[i - 1]} takes a whole number above 0");
            try
            {
                options = args[i] switch
                {
                    "--seconds" => options with { Seconds = Count() },
                    "--warmup" => options with { WarmupSeconds = Count() },
                    "--accounts" => options with { Accounts = Count() },
                    "--connections" => options with { Connections = Count() },
                    "--idle" => options with { IdleConnections = Count() },
                    "--flood-streams" => options with { FloodStreams = Count() },
                    "--only" => options with { Only = Next() is var only && only is "flood" or "scale" or "postgres" ? only : throw new FormatException("--only takes flood, scale or postgres") },
                    "--instances" => options with { Instances = InstanceCounts(Next()) },
                    "--scale-store" => options with { ScaleStore = Store(Next()) },
                    "--server" => options with { Server = Path.GetFullPath(Next()) },
                    "--keep" => options with { Keep = true },
                    "--statements" => options with { Statements = true },
                    "--setting" => options with { ScaleSettings = Setting(options.ScaleSettings, Next()) },
                    _ => throw new FormatException($"unknown option {args[i]}"),
                };
            }
            catch (FormatException ex)
            {
                Console.Error.WriteLine($"bench: {ex.Message}\n{Usage}");
                return null;
            }
        }
        return options;
    }

    private static int[] InstanceCounts(string text)
    {
        var counts = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(t => int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 32
                ? n
                : throw new FormatException("--instances takes counts from 1 to 32, separated by commas"))
            .ToArray();
        return counts.Length > 0 ? counts : throw new FormatException("--instances needs at least one count");
    }

    private static Dictionary<string, string> Setting(IReadOnlyDictionary<string, string> settings, string text)
    {
        var split = text.IndexOf('=');
        if (split <= 0)
            throw new FormatException("--setting takes NAME=VALUE, e.g. PostgresWriters=2");
        return new Dictionary<string, string>(settings) { [text[..split]] = text[(split + 1)..] };
    }

    private static string Store(string text) => text is "postgresql" or "sqlite"
        ? text
        : throw new FormatException("--scale-store is postgresql or sqlite");
}
