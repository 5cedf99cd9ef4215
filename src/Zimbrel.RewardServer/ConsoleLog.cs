using Microsoft.Extensions.Logging.Console;

namespace Zimbrel.RewardServer;

/// <summary>
/// The standalone server's log: the framework's console logger, one line per event with a UTC
/// timestamp, which a log collector (journald, a container runtime) reads line by line. The
/// format is the framework's own setting <c>Logging:Console:FormatterName</c>: <c>simple</c> (the
/// default) or <c>json</c>, one JSON object per line.
/// </summary>
internal static class ConsoleLog
{
    public static void Configure(ILoggingBuilder logging)
    {
        logging.ClearProviders();
        logging.AddConsole();
        logging.Services.Configure<SimpleConsoleFormatterOptions>(simple =>
        {
            simple.SingleLine = true;
            simple.UseUtcTimestamp = true;
            simple.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
            simple.IncludeScopes = false;
        });
        logging.Services.Configure<JsonConsoleFormatterOptions>(json =>
        {
            json.UseUtcTimestamp = true;
            json.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            json.IncludeScopes = false;
            json.JsonWriterOptions = new System.Text.Json.JsonWriterOptions { Indented = false };
        });
        // simple unless the configuration names another formatter.
        logging.Services.PostConfigure<ConsoleLoggerOptions>(console => console.FormatterName ??= ConsoleFormatterNames.Simple);
    }
}
