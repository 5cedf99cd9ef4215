using Microsoft.Extensions.Configuration.EnvironmentVariables;

namespace Zimbrel.RewardServer.Config;

/// <summary>
/// <c>--settings FILE</c>: a settings file of the same shape as appsettings.json kept elsewhere
/// (an installed service's in /etc), read above appsettings.json and below the environment and
/// the command line, so a secret in the environment or an option still wins.
/// </summary>
internal static class SettingsFile
{
    public const string Option = "--settings";

    /// <summary>The file named by <c>--settings FILE</c> or <c>--settings=FILE</c>, or null.</summary>
    public static string? PathFrom(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == Option && i + 1 < args.Count)
                return args[i + 1];
            if (args[i].StartsWith(Option + "=", StringComparison.Ordinal))
                return args[i][(Option.Length + 1)..];
        }
        return null;
    }

    /// <summary>Inserts the file below the environment variables; throws with its name when it is missing.</summary>
    public static void Add(IConfigurationBuilder configuration, IReadOnlyList<string> args)
    {
        if (PathFrom(args) is not { } path)
            return;
        var full = Path.GetFullPath(path);
        if (!File.Exists(full))
            throw new InvalidOperationException($"The settings file {full} does not exist.");
        var source = new Microsoft.Extensions.Configuration.Json.JsonConfigurationSource
        {
            Path = Path.GetFileName(full),
            FileProvider = new Microsoft.Extensions.FileProviders.PhysicalFileProvider(Path.GetDirectoryName(full)!),
            Optional = false,
            ReloadOnChange = false,
        };
        // Right above the last JSON file (appsettings.json and its environment's); with none, below
        // the first plain environment or command-line source. The host's DOTNET_ and ASPNETCORE_
        // variables come before the JSON files and stay there.
        var sources = configuration.Sources;
        var lastJson = -1;
        for (var i = 0; i < sources.Count; i++)
        {
            if (sources[i] is Microsoft.Extensions.Configuration.Json.JsonConfigurationSource)
                lastJson = i;
        }
        var at = lastJson >= 0 ? lastJson + 1 : sources.Count;
        for (var i = 0; lastJson < 0 && i < sources.Count; i++)
        {
            if (sources[i] is EnvironmentVariablesConfigurationSource { Prefix: null or "" }
                or Microsoft.Extensions.Configuration.CommandLine.CommandLineConfigurationSource)
            {
                at = i;
                break;
            }
        }
        sources.Insert(at, source);
    }
}
