/*
 * Sorts arguments in one left-to-right pass, throwing CommandException at the first bad option.
 * Parse is the only way to get an instance; callers then read Option and check the positional
 * count with RequirePositional.
 */
namespace Zimbrel.Commands;

/// <summary>One command's positional arguments and "--name value" options; "--" ends the options.</summary>
internal sealed class CommandLine
{
    private readonly List<string> _positional = [];
    private readonly Dictionary<string, string> _options = new(StringComparer.Ordinal);

    private CommandLine()
    {
    }

    public static CommandLine Parse(ReadOnlySpan<string> args, IReadOnlyCollection<string> allowedOptions)
    {
        var line = new CommandLine();
        var optionsEnded = false;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // A single dash, as in "-x", is positional; after "--", so is "--salt".
            if (optionsEnded || !arg.StartsWith("--", StringComparison.Ordinal))
            {
                line._positional.Add(arg);
                continue;
            }

            if (arg == "--")
            {
                optionsEnded = true;
                continue;
            }

            if (!allowedOptions.Contains(arg))
            {
                throw new CommandException($"unknown option {arg}");
            }

            if (i + 1 >= args.Length)
            {
                throw new CommandException($"{arg} needs a value");
            }

            // The next argument is the value even if it starts with "--"; ++i keeps it from being
            // parsed again.
            if (!line._options.TryAdd(arg, args[++i]))
            {
                throw new CommandException($"{arg} given twice");
            }
        }

        return line;
    }

    /// <summary>
    /// Names keep their dashes, as in "--salt"; null means not given.
    /// </summary>
    public string? Option(string name) => _options.GetValueOrDefault(name);

    public IReadOnlyList<string> RequirePositional(int count, string usage) =>
        _positional.Count == count ? _positional : throw new CommandException(usage);
}
