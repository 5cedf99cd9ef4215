using System.Globalization;

namespace Zimbrel.PostgresHarness;

/// <summary>Where PostgreSQL's server programs are, and whether this process can run them.</summary>
internal static class PostgresBinaries
{
    public const string BinFolderVariable = "ZIMBREL_PG_BIN";

    /// <summary>The system user the server runs as when this process is root.</summary>
    public const string ServiceUser = "postgres";

    /// <summary>
    /// The folder holding initdb and pg_ctl, or null with the reason. A folder given by the
    /// caller or by ZIMBREL_PG_BIN is the only one tried, so pointing it at an empty folder
    /// shows what a machine without PostgreSQL does.
    /// </summary>
    public static string? Find(string? configured, out string reason)
    {
        var searched = new List<string>();
        foreach (var folder in Candidates(configured, searched))
        {
            if (HasTools(folder))
            {
                reason = "";
                return folder;
            }
        }
        reason = $"PostgreSQL is not installed: no initdb found in {string.Join(", ", searched)}; "
            + $"install the Debian package postgresql or set {BinFolderVariable}";
        return null;
    }

    /// <summary>
    /// Null when this process can run the server; else why not. initdb and postgres refuse to run
    /// as root, so root runs them as the postgres system user through runuser.
    /// </summary>
    public static string? CannotRunReason()
    {
        if (!Environment.IsPrivilegedProcess)
            return null;
        if (FindOnPath("runuser") is null)
            return "PostgreSQL's server refuses to run as root, and runuser (util-linux) is missing to run it as the postgres user";
        if (Tool.Run(null, "id", ["-u", ServiceUser]).Code != 0)
            return $"PostgreSQL's server refuses to run as root, and there is no '{ServiceUser}' system user to run it as; "
                + "install the Debian package postgresql (it makes that user) or run the tests as another user";
        return null;
    }

    private static IEnumerable<string> Candidates(string? configured, List<string> searched)
    {
        var explicitFolder = configured ?? Environment.GetEnvironmentVariable(BinFolderVariable);
        if (!string.IsNullOrWhiteSpace(explicitFolder))
        {
            searched.Add($"{explicitFolder} ({(configured is null ? BinFolderVariable : "the given folder")})");
            yield return explicitFolder;
            yield break;
        }

        var pgConfig = FindOnPath("pg_config");
        if (pgConfig is not null)
        {
            var (code, output) = Tool.Run(null, pgConfig, ["--bindir"]);
            var bindir = output.Trim();
            if (code == 0 && bindir.Length > 0)
            {
                searched.Add($"{bindir} (pg_config --bindir)");
                yield return bindir;
            }
        }

        // Debian keeps each major version's server programs off PATH, under its version number.
        const string debianRoot = "/usr/lib/postgresql";
        var versions = Directory.Exists(debianRoot)
            ? Directory.GetDirectories(debianRoot)
                .Select(d => (Folder: d, Version: decimal.TryParse(Path.GetFileName(d), NumberStyles.Number, CultureInfo.InvariantCulture, out var v) ? v : -1))
                .Where(d => d.Version >= 0)
                .OrderByDescending(d => d.Version)
                .Select(d => Path.Combine(d.Folder, "bin"))
                .ToList()
            : [];
        searched.Add(versions.Count > 0 ? string.Join(", ", versions) : $"{debianRoot}/<version>/bin");
        foreach (var folder in versions)
            yield return folder;

        searched.Add("PATH");
        foreach (var folder in PathFolders())
            yield return folder;
    }

    private static bool HasTools(string folder) =>
        File.Exists(Path.Combine(folder, "initdb")) && File.Exists(Path.Combine(folder, "pg_ctl"));

    private static IEnumerable<string> PathFolders() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);

    private static string? FindOnPath(string program) =>
        PathFolders().Select(f => Path.Combine(f, program)).FirstOrDefault(File.Exists);
}
