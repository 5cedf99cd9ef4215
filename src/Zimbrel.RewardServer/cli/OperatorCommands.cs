/*
 * Runs one operator command against a running server over HTTP and returns the process exit code,
 * 0 when it succeeded and 1 when it was refused or could not be run. RunAsync splits the arguments
 * into words and options, layers the configuration to find the token and the server address, and
 * picks the method for the command. That method checks its own words, sends the request and passes
 * the reply to ReportAsync, which either prints the JSON or reports the refusal. Messages about
 * failures go through Fail to standard error.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Zimbrel.RewardServer.Config;

namespace Zimbrel.RewardServer.Cli;

/// <summary>
/// The operator's command line. Each command calls the operator API of a running server
/// (<c>--server URL</c>; else the first of the settings' <c>urls</c>, a wildcard host asked on
/// 127.0.0.1; else the deployment's base URL), with the token from the same configuration the
/// server reads (<c>RewardServer__OperatorToken</c>, appsettings.json beside the executable, the
/// <c>--settings</c> file, the <c>--env-file</c> of an installed service, or
/// <c>--RewardServer:OperatorToken=...</c>). A leading <c>operator</c> word is skipped, so the
/// installed command can never start a server by mistake.
/// </summary>
internal static class OperatorCommands
{
    /// <summary>
    /// The prefix word "operator" is listed so that IsCommand recognises it too. "help" is not:
    /// RunAsync handles it before it asks IsCommand.
    /// </summary>
    private static readonly string[] _commands = ["push", "withdrawals", "queries", "settle", "answer", "operator"];

    private static readonly JsonSerializerOptions _json = new(JsonSerializerDefaults.Web);

    public const string Usage = """
        usage:
          push --title TITLE --body BODY [--topic TOPIC]
          withdrawals [--all]
          queries [--all]
          settle ID paid|rejected [--message TEXT]
          answer ID TEXT
          help
        options: --server URL (default: the settings' urls, else the deployment's base URL)
                 --settings FILE, --env-file FILE (an installed service's settings and secrets)
        token:   RewardServer__OperatorToken in the environment (or the settings or environment file)
        """;

    public static bool IsCommand(string word) => _commands.Contains(word, StringComparer.Ordinal);

    public static async Task<int> RunAsync(string[] args)
    {
        var (positional, options) = Split(args);
        // One prefix is removed, so "operator settle 12 paid" runs as "settle 12 paid". A second
        // "operator" would pass IsCommand and end in the usage text of the switch below.
        if (positional.Count > 0 && positional[0] == "operator")
            positional.RemoveAt(0);
        // Handled before any configuration is read, so the usage text shows without a token or
        // settings. Giving no command counts as a failure (1), asking for help does not (0).
        if (positional.Count == 0 || positional[0] is "help")
        {
            Console.WriteLine(Usage);
            return positional.Count == 0 ? 1 : 0;
        }
        if (!IsCommand(positional[0]))
            return Fail($"Unknown command \"{positional[0]}\".\n{Usage}");
        string? token;
        string server;
        string? envFileError = null;
        try
        {
            // Sources added later override earlier ones, so the order is the precedence: a token
            // in the environment beats one in the --env-file, and a --RewardServer: option beats
            // both.
            var configuration = new ConfigurationBuilder()
                .SetBasePath(AppContext.BaseDirectory)
                .AddJsonFile("appsettings.json", optional: true);
            SettingsFile.Add(configuration, args);
            // An unreadable file does not stop the command here, because the token may still come
            // from another source. The error is kept and shown only if no token turns up.
            if (options.TryGetValue("env-file", out var envFile))
                envFileError = EnvironmentFile.Add(configuration, envFile);
            // Only the --RewardServer: arguments are passed on, so that the command's own options,
            // such as --title, do not become configuration keys.
            var config = configuration
                .AddEnvironmentVariables()
                .AddCommandLine(args.Where(a => a.StartsWith("--RewardServer:", StringComparison.Ordinal)).ToArray())
                .Build();
            token = config[$"{RewardServerSettings.SectionName}:OperatorToken"];
            // ServerAddress may have to load the deployment file, so it is asked only when
            // --server is absent. Its InvalidOperationException is caught below and becomes a
            // plain message.
            server = options.TryGetValue("server", out var url) ? url : ServerAddress(config);
        }
        catch (InvalidOperationException ex)
        {
            return Fail(ex.Message);
        }
        if (string.IsNullOrEmpty(token))
            return Fail($"No operator token: {envFileError ?? "set RewardServer__OperatorToken"}.");

        using var http = new HttpClient { BaseAddress = new Uri(server.TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(30) };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        try
        {
            return positional[0] switch
            {
                "push" => await PushAsync(http, options),
                "withdrawals" => await ListAsync(http, "operator/withdrawals", options, PrintWithdrawal),
                "queries" => await ListAsync(http, "operator/queries", options, PrintQuery),
                "settle" => await SettleAsync(http, positional, options),
                "answer" => await AnswerAsync(http, positional),
                _ => Fail(Usage),
            };
        }
        catch (HttpRequestException ex)
        {
            return Fail($"Cannot reach the server at {http.BaseAddress}: {ex.Message}");
        }
    }

    private static async Task<int> PushAsync(HttpClient http, Dictionary<string, string> options)
    {
        options.TryGetValue("title", out var title);
        options.TryGetValue("body", out var body);
        options.TryGetValue("topic", out var topic);
        // Either a title or a body is enough. An option that was not given stays null and is sent
        // as null.
        if (string.IsNullOrWhiteSpace(title) && string.IsNullOrWhiteSpace(body))
            return Fail(Usage);
        var reply = await http.PostAsJsonAsync("operator/push", new { topic, title, body });
        return await ReportAsync(reply, json =>
            Console.WriteLine($"sent message {json.GetProperty("id")} on {json.GetProperty("topic").GetString()} " +
                              $"to {json.GetProperty("subscribers")} subscriber(s)"));
    }

    private static async Task<int> ListAsync(HttpClient http, string path, Dictionary<string, string> options, Action<JsonElement> print)
    {
        var reply = await http.GetAsync(options.ContainsKey("all") ? $"{path}?all=true" : path);
        return await ReportAsync(reply, json =>
        {
            // An empty list prints a word, so that it can be told from a command that printed
            // nothing.
            if (json.GetArrayLength() == 0)
                Console.WriteLine("none");
            foreach (var item in json.EnumerateArray())
                print(item);
        });
    }

    private static async Task<int> SettleAsync(HttpClient http, List<string> positional, Dictionary<string, string> options)
    {
        // NumberStyles.None takes digits alone, so "-5", "+5" and "#5" all get the usage text. The
        // message is an option, which is why exactly three words are expected.
        if (positional.Count != 3 || !long.TryParse(positional[1], NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            || positional[2] is not ("paid" or "rejected"))
            return Fail(Usage);
        options.TryGetValue("message", out var message);
        var reply = await http.PostAsJsonAsync($"operator/withdrawals/{id}/settle", new { outcome = positional[2], message });
        return await ReportAsync(reply, PrintWithdrawal);
    }

    private static async Task<int> AnswerAsync(HttpClient http, List<string> positional)
    {
        // The answer may be typed without quotes: the words after the id are joined by single
        // spaces, so "answer 7 Please try again" sends "Please try again".
        if (positional.Count < 3 || !long.TryParse(positional[1], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            return Fail(Usage);
        var reply = await http.PostAsJsonAsync($"operator/queries/{id}/answer", new { answer = string.Join(' ', positional.Skip(2)) });
        return await ReportAsync(reply, PrintQuery);
    }

    private static async Task<int> ReportAsync(HttpResponseMessage reply, Action<JsonElement> print)
    {
        // The body is read as text first, so that it is still at hand as the error message when a
        // refusal has no "error" property.
        var text = await reply.Content.ReadAsStringAsync();
        JsonElement json;
        try
        {
            // An empty body is not valid JSON either, so it ends in the message below, whatever
            // the status.
            json = JsonSerializer.Deserialize<JsonElement>(text, _json);
        }
        catch (JsonException)
        {
            return Fail($"The server answered {(int)reply.StatusCode} without JSON.");
        }
        if (!reply.IsSuccessStatusCode)
        {
            // TryGetProperty throws on anything but an object, hence the check of the kind first.
            var error = json.ValueKind == JsonValueKind.Object && json.TryGetProperty("error", out var e) ? e.GetString() : text;
            return Fail($"refused ({(int)reply.StatusCode}): {error}");
        }
        print(json);
        return 0;
    }

    /// <summary>
    /// Text fields that are JSON null print as nothing, but each property read here must be
    /// present, since GetProperty throws on a missing one.
    /// </summary>
    private static void PrintWithdrawal(JsonElement w) =>
        Console.WriteLine(
            $"#{w.GetProperty("id")}  user {w.GetProperty("userId")}  {w.GetProperty("coins")} coins -> " +
            $"{w.GetProperty("rupees").GetString()} by {w.GetProperty("paymentType").GetString()} to {w.GetProperty("account").GetString()}  " +
            $"{w.GetProperty("status").GetString()}  {w.GetProperty("created").GetString()}  {w.GetProperty("message").GetString()}");

    /// <summary>
    /// The answer line is added only when the answer is a string; a null leaves it out.
    /// </summary>
    private static void PrintQuery(JsonElement q) =>
        Console.WriteLine(
            $"#{q.GetProperty("id")}  user {q.GetProperty("userId")}  {q.GetProperty("status").GetString()}  " +
            $"{q.GetProperty("created").GetString()}\n    {q.GetProperty("text").GetString()}" +
            (q.GetProperty("answer").ValueKind == JsonValueKind.String ? $"\n    answer: {q.GetProperty("answer").GetString()}" : ""));

    /// <summary>Where the server of these settings listens: its first <c>urls</c> entry (a wildcard host on 127.0.0.1), else the deployment's base URL.</summary>
    internal static string ServerAddress(IConfiguration configuration)
    {
        var urls = configuration["urls"];
        if (!string.IsNullOrWhiteSpace(urls))
        {
            var first = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[0];
            var wildcard = System.Text.RegularExpressions.Regex.Match(first, @"^(https?)://(\*|\+|0\.0\.0\.0|\[::\])(:\d+)?/?$");
            return wildcard.Success ? $"{wildcard.Groups[1].Value}://127.0.0.1{wildcard.Groups[3].Value}/" : first;
        }
        // A blank path counts as not set and selects the default file.
        var path = configuration[$"{RewardServerSettings.SectionName}:DeployFile"];
        return DeploySettings.Load(string.IsNullOrWhiteSpace(path) ? DeploySettings.DefaultPath : path).BaseUrl;
    }

    /// <summary>Splits words from <c>--name value</c> options; <c>--all</c> stands alone.</summary>
    private static (List<string> Positional, Dictionary<string, string> Options) Split(string[] args)
    {
        var positional = new List<string>();
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // These belong to the configuration. The value follows "=" in the same argument, so
            // skipping one argument is enough.
            if (arg.StartsWith("--RewardServer:", StringComparison.Ordinal))
                continue;
            // Tested before the general case, which would take the next argument as its value. An
            // option given twice keeps its last value, and one at the very end with no value after
            // it is kept as a word.
            if (arg == "--all")
                options["all"] = "true";
            else if (arg.StartsWith("--", StringComparison.Ordinal) && i + 1 < args.Length)
                options[arg[2..]] = args[++i];
            else
                positional.Add(arg);
        }
        return (positional, options);
    }

    /// <summary>
    /// Returns the exit code so that a caller can report and leave in one statement; standard
    /// output stays free for results.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 1;
    }
}
