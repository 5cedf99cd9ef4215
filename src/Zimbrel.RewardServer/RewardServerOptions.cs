namespace Zimbrel.RewardServer;

/// <summary>How to start an embedded reward server (see <see cref="RewardServerHost"/>).</summary>
public sealed class RewardServerOptions
{
    /// <summary>Listen address; must be a loopback address. Port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>Folder of the server's database file; created when missing. Required.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>
    /// Operator token. Null takes it from the environment (<c>RewardServer__OperatorToken</c>);
    /// with neither, the operator functions are off.
    /// </summary>
    public string? OperatorToken { get; set; }

    /// <summary>The deployment file; null reads the one beside the executable.</summary>
    public string? DeployFile { get; set; }

    /// <summary>
    /// Further settings by configuration key, e.g. <c>["RewardServer:ClaimLimit"] = "1000"</c>.
    /// They override environment variables.
    /// </summary>
    public IDictionary<string, string?> Settings { get; } = new Dictionary<string, string?>();

    /// <summary>
    /// The clock the coin claims are decided by (pacing, the claim limit, kept keys). Null is the
    /// system clock; a test passes one it moves, instead of waiting.
    /// </summary>
    public TimeProvider? Time { get; set; }

    /// <summary>
    /// Where the server logs (one line per request, plus warnings and errors). Null writes
    /// warnings and errors to standard error only. The provider is owned by the caller.
    /// </summary>
    public ILoggerProvider? Logger { get; set; }
}
