using System.Security.Cryptography;
using Zimbrel.Server;

namespace Zimbrel.Commands;

/// <summary>
/// The commands of the executable for whoever deploys the app: encrypt, decrypt and hex-encode a
/// text under the settings' passphrase and salt (or those given), and regenerate the stored
/// constants from deploy/. Results go alone to the output; bad input gets one line on the error
/// writer and exit code 2.
/// </summary>
public static class DeployCommands
{
    public const int EXIT_OK = 0;
    public const int EXIT_FAILED = 1;
    public const int EXIT_BAD_INPUT = 2;

    private const string Usage =
        "usage: zimbrel encrypt TEXT | decrypt BASE64 | hex TEXT [--passphrase P] [--salt HEX]"
        + " | constants [--deploy FILE] [--output FILE] [--passphrase P] [--salt HEX]";

    private static readonly string[] _textOptions = ["--passphrase", "--salt"];
    private static readonly string[] _constantsOptions = ["--passphrase", "--salt", "--deploy", "--output"];

    public static bool Handles(string verb) => verb is "encrypt" or "decrypt" or "hex" or "constants";

    /// <summary>Runs <c>args[0]</c> with the rest as its arguments; returns the exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        try
        {
            if (args.Length == 0 || !Handles(args[0]))
            {
                throw new CommandException(Usage);
            }

            var verb = args[0];
            var command = CommandLine.Parse(args.AsSpan(1), verb == "constants" ? _constantsOptions : _textOptions);
            if (verb == "constants")
            {
                command.RequirePositional(0, Usage);
                output.WriteLine(RunConstants(command));
            }
            else
            {
                var text = command.RequirePositional(1, Usage)[0];
                output.WriteLine(RunText(verb, text, command));
            }

            return EXIT_OK;
        }
        catch (Exception e) when (e is CommandException or FormatException or InvalidDataException or ArgumentException)
        {
            // ArgumentException: a path option the file system refuses, such as an empty one.
            WriteError(error, e.Message);
            return EXIT_BAD_INPUT;
        }
        catch (Exception e)
        {
            // Whatever else went wrong (a file that cannot be written, a fault of this code), the
            // operator gets one line, not a stack trace.
            WriteError(error, e.Message);
            return EXIT_FAILED;
        }
    }

    private static string RunText(string verb, string text, CommandLine command)
    {
        if (verb == "hex")
        {
            // Hex needs no key, but the options are accepted alike and checked.
            _ = Keys(command);
            return ApiService.StringToHex(text);
        }

        var (passphrase, salt) = Keys(command);
        if (verb == "encrypt")
        {
            return ApiService.Encrypt(text, passphrase, salt);
        }

        try
        {
            return ApiService.Decrypt(text, passphrase, salt);
        }
        catch (FormatException)
        {
            throw new CommandException("the ciphertext is not Base64");
        }
        catch (CryptographicException)
        {
            throw new CommandException("the ciphertext does not decrypt: wrong passphrase or salt, or damaged text");
        }
    }

    private static string RunConstants(CommandLine command)
    {
        var root = command.Option("--deploy") is not null && command.Option("--output") is not null
            ? null
            : FindRepositoryRoot(Directory.GetCurrentDirectory());
        var deployPath = command.Option("--deploy") ?? Path.Combine(root!, DeploySettings.RELATIVE_PATH);
        var outputPath = command.Option("--output") ?? Path.Combine(root!, ConstantsGenerator.RELATIVE_OUTPUT);
        if (!File.Exists(deployPath))
        {
            throw new CommandException($"no deploy file at {deployPath}");
        }

        var (passphrase, salt) = Keys(command);
        var source = ConstantsGenerator.Generate(DeploySettings.Read(deployPath), passphrase, salt);

        // Written beside the target and renamed over it, so an interrupted run never leaves half a file.
        var full = Path.GetFullPath(outputPath);
        var temporary = full + ".tmp";
        try
        {
            File.WriteAllText(temporary, source);
            File.Move(temporary, full, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }

        return $"wrote {full}";
    }

    private static (string Passphrase, byte[] Salt) Keys(CommandLine command)
    {
        var passphrase = command.Option("--passphrase");
        var saltHex = command.Option("--salt");
        var salt = saltHex is null ? null : AppSettings.ParseSalt(saltHex);

        // The settings are read only for what the options leave open, so a broken setting can be overridden.
        if (passphrase is null || salt is null)
        {
            var settings = LoadSettings();
            passphrase ??= settings.Passphrase;
            salt ??= settings.Salt.ToArray();
        }

        return (passphrase, salt);
    }

    private static AppSettings LoadSettings()
    {
        try
        {
            return AppSettings.Current;
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            throw new CommandException($"the settings are not usable: {e.Message}");
        }
    }

    /// <summary>The nearest folder at or above <paramref name="start"/> that holds deploy/reward-server.json.</summary>
    private static string FindRepositoryRoot(string start)
    {
        for (var folder = new DirectoryInfo(start); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, DeploySettings.RELATIVE_PATH)))
            {
                return folder.FullName;
            }
        }

        throw new CommandException($"no {DeploySettings.RELATIVE_PATH} at or above {start}: give --deploy and --output");
    }

    private static void WriteError(TextWriter error, string message) =>
        error.WriteLine("error: " + message.ReplaceLineEndings(" "));
}
