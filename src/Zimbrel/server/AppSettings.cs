using System.Globalization;
using Microsoft.Extensions.Configuration;
using Zimbrel.Engine.Hosting;

namespace Zimbrel.Server;

/// <summary>
/// The app's settings: defaults, overridden by <c>zimbrel.settings.json</c> beside the executable,
/// then by the same file in the data folder, then by <c>ZIMBREL_</c> environment variables
/// (ZIMBREL_PASSPHRASE, ZIMBREL_SALT, ZIMBREL_WEBCLIENTID, ZIMBREL_STOREPAGELINK,
/// ZIMBREL_PROBEADDRESS, ZIMBREL_FIREBASEAVAILABLE, ZIMBREL_HOUSEADS, ZIMBREL_ADLOADSECONDS,
/// ZIMBREL_ADFAILSHARE, ZIMBREL_SIGNIN, ZIMBREL_OIDCISSUER, ZIMBREL_OIDCCLIENTID, ZIMBREL_OIDCCLIENTSECRET).
/// Immutable once loaded; safe to read from any thread.
/// </summary>
public sealed class AppSettings
{
    public const string FILE_NAME = "zimbrel.settings.json";
    public const string ENVIRONMENT_PREFIX = "ZIMBREL_";

    public const string DEFAULT_PASSPHRASE = "PLOKMIJNUHBYGVTFCRD";
    public const string DEFAULT_SALT = "7a1f3c9e42b8d05e6a91c37f24";
    public const string DEFAULT_WEB_CLIENT_ID = "<your client id here>";
    public const string DEFAULT_STORE_PAGE_LINK = "https://play.google.com/store/apps/details?id=com.zimbrel.stack";
    /// <summary>Empty: the probe asks the reward server's health address, the one place a player must reach.</summary>
    public const string DEFAULT_PROBE_ADDRESS = "";

    /// <summary>Seconds a house advert takes to load (or to report that it failed).</summary>
    public const double DEFAULT_AD_LOAD_SECONDS = 1.5;

    /// <summary>Share of house advert loads that fail, as a real network's sometimes do.</summary>
    public const double DEFAULT_AD_FAIL_SHARE = 0.1;

    /// <summary>Longest load moment a setting may ask for.</summary>
    public const double MAX_AD_LOAD_SECONDS = 60;

    private static readonly Lazy<AppSettings> _current = new(() => Load(AppFolders.Locate()));

    private readonly byte[] _salt;

    public AppSettings(
        string passphrase = DEFAULT_PASSPHRASE,
        string saltHex = DEFAULT_SALT,
        string webClientId = DEFAULT_WEB_CLIENT_ID,
        string storePageLink = DEFAULT_STORE_PAGE_LINK,
        string probeAddress = DEFAULT_PROBE_ADDRESS)
    {
        ArgumentNullException.ThrowIfNull(passphrase);
        _salt = ParseSalt(saltHex);
        Passphrase = passphrase;
        WebClientId = webClientId;
        StorePageLink = storePageLink;
        ProbeAddress = probeAddress;
    }

    /// <summary>The settings of this run, loaded on first use.</summary>
    public static AppSettings Current => _current.Value;

    /// <summary>The passphrase of the stored constants and of the server calls.</summary>
    public string Passphrase { get; }

    /// <summary>The cipher's salt, <see cref="ApiService.SALT_LENGTH"/> bytes.</summary>
    public ReadOnlySpan<byte> Salt => _salt;

    public string SaltHex => Convert.ToHexStringLower(_salt);

    /// <summary>The OAuth web client id handed to the sign-in.</summary>
    public string WebClientId { get; }

    /// <summary>The app's store page link.</summary>
    public string StorePageLink { get; }

    /// <summary>The web page the connectivity probe fetches; empty for the reward server's health address.</summary>
    public string ProbeAddress { get; }

    /// <summary>Whether the second sign-in service's dependency check reports everything available (setting FirebaseAvailable, default true).</summary>
    public bool FirebaseAvailable { get; init; } = true;

    /// <summary>Whether house adverts are shown; when off, every advert load fails after its moment.</summary>
    public bool HouseAds { get; init; } = true;

    /// <summary>Seconds a house advert takes to load or to fail, 0 to <see cref="MAX_AD_LOAD_SECONDS"/>.</summary>
    public double AdLoadSeconds
    {
        get;
        init => field = value is >= 0 and <= MAX_AD_LOAD_SECONDS
            ? value
            : throw new FormatException($"AdLoadSeconds must be between 0 and {MAX_AD_LOAD_SECONDS} seconds.");
    } = DEFAULT_AD_LOAD_SECONDS;

    /// <summary>Share of house advert loads that fail, 0 to 1.</summary>
    public double AdFailShare
    {
        get;
        init => field = value is >= 0 and <= 1
            ? value
            : throw new FormatException("AdFailShare must be between 0 and 1.");
    } = DEFAULT_AD_FAIL_SHARE;

    /// <summary>
    /// The reward server's base URL in plain text (setting BaseUrl), replacing the stored
    /// constant, e.g. for a second copy of the app beside a first one, or a run of the smoke test
    /// on a port of its own; none keeps the constant. Always ends with a slash.
    /// </summary>
    public string? BaseUrl
    {
        get;
        init => field = value is null ? null : ParseBaseUrl(value);
    }

    /// <summary>
    /// How players sign in (setting SignIn): <c>local</c>, an account on this computer with the
    /// local issuer, or <c>oidc</c>, an OpenID provider (Google or another) through the system browser.
    /// </summary>
    public SignInKind SignIn { get; init; } = SignInKind.Local;

    /// <summary>The OpenID provider's issuer address (setting OidcIssuer), e.g. https://accounts.google.com; https, or http on loopback.</summary>
    public string? OidcIssuer
    {
        get;
        init => field = value is null ? null : ParseIssuer(value);
    }

    /// <summary>The provider's client id of this app (setting OidcClientId): the audience of its id tokens.</summary>
    public string? OidcClientId { get; init; }

    /// <summary>
    /// The client secret some providers ask of desktop clients (setting OidcClientSecret, Google
    /// does). Shipped inside a desktop program it is no secret: PKCE is what protects the sign-in.
    /// </summary>
    public string? OidcClientSecret { get; init; }

    /// <summary>Settings of a normal run: the file beside the executable, the file in the data folder, the environment.</summary>
    public static AppSettings Load(AppFolders folders)
    {
        var files = new[]
        {
            Path.Combine(AppContext.BaseDirectory, FILE_NAME),
            Path.Combine(folders.DataFolder, FILE_NAME),
        };
        var builder = new ConfigurationBuilder();
        foreach (var file in files)
        {
            builder.AddJsonFile(file, optional: true, reloadOnChange: false);
        }

        return FromConfiguration(builder.AddEnvironmentVariables(ENVIRONMENT_PREFIX).Build());
    }

    /// <summary>
    /// Settings from configuration keys Passphrase, Salt, WebClientId, StorePageLink, ProbeAddress,
    /// HouseAds, AdLoadSeconds, AdFailShare, BaseUrl, SignIn, OidcIssuer, OidcClientId,
    /// OidcClientSecret; empty values keep the default.
    /// </summary>
    public static AppSettings FromConfiguration(IConfiguration configuration)
    {
        string Value(string key, string fallback)
        {
            var value = configuration[key];
            return string.IsNullOrEmpty(value) ? fallback : value;
        }

        return new AppSettings(
            Value("Passphrase", DEFAULT_PASSPHRASE),
            Value("Salt", DEFAULT_SALT),
            Value("WebClientId", DEFAULT_WEB_CLIENT_ID),
            Value("StorePageLink", DEFAULT_STORE_PAGE_LINK),
            Value("ProbeAddress", DEFAULT_PROBE_ADDRESS))
        {
            FirebaseAvailable = !string.Equals(configuration["FirebaseAvailable"], "false", StringComparison.OrdinalIgnoreCase),
            HouseAds = ParseSwitch("HouseAds", Value("HouseAds", "on")),
            AdLoadSeconds = ParseNumber("AdLoadSeconds", Value("AdLoadSeconds", DEFAULT_AD_LOAD_SECONDS.ToString(CultureInfo.InvariantCulture))),
            AdFailShare = ParseNumber("AdFailShare", Value("AdFailShare", DEFAULT_AD_FAIL_SHARE.ToString(CultureInfo.InvariantCulture))),
            BaseUrl = string.IsNullOrEmpty(configuration["BaseUrl"]) ? null : configuration["BaseUrl"],
            SignIn = ParseSignIn(Value("SignIn", "local")),
            OidcIssuer = string.IsNullOrWhiteSpace(configuration["OidcIssuer"]) ? null : configuration["OidcIssuer"],
            OidcClientId = string.IsNullOrWhiteSpace(configuration["OidcClientId"]) ? null : configuration["OidcClientId"]!.Trim(),
            OidcClientSecret = string.IsNullOrWhiteSpace(configuration["OidcClientSecret"]) ? null : configuration["OidcClientSecret"]!.Trim(),
        }.CheckSignIn();
    }

    private static SignInKind ParseSignIn(string value) => value.Trim().ToLowerInvariant() switch
    {
        "local" => SignInKind.Local,
        "oidc" => SignInKind.Oidc,
        _ => throw new FormatException($"SignIn must be local or oidc, not '{value}'."),
    };

    private AppSettings CheckSignIn() =>
        SignIn == SignInKind.Oidc && (OidcIssuer is null || OidcClientId is null)
            ? throw new FormatException("SignIn oidc needs OidcIssuer (the provider's address) and OidcClientId (this app's client id there).")
            : this;

    /// <summary>Reads an issuer address: https, or http on a loopback address; throws <see cref="FormatException"/> otherwise.</summary>
    public static string ParseIssuer(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri)
            || !(uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            throw new FormatException($"OidcIssuer must be an https address such as https://accounts.google.com (http only on 127.0.0.1), not '{value}'.");
        }

        return value.Trim();
    }

    private static bool ParseSwitch(string key, string value) => value.Trim().ToLowerInvariant() switch
    {
        "on" or "true" or "yes" or "1" => true,
        "off" or "false" or "no" or "0" => false,
        _ => throw new FormatException($"{key} must be on or off, not '{value}'."),
    };

    private static double ParseNumber(string key, string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && double.IsFinite(number)
            ? number
            : throw new FormatException($"{key} must be a number, not '{value}'.");

    /// <summary>Reads an absolute http or https address, adding the closing slash; throws <see cref="FormatException"/> otherwise.</summary>
    public static string ParseBaseUrl(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            throw new FormatException($"BaseUrl must be an http or https address such as http://127.0.0.1:28610/, not '{value}'.");
        }

        var text = uri.AbsoluteUri;
        return text.EndsWith('/') ? text : text + "/";
    }

    /// <summary>Reads a salt given as 26 hex digits; throws <see cref="FormatException"/> otherwise.</summary>
    public static byte[] ParseSalt(string saltHex)
    {
        ArgumentNullException.ThrowIfNull(saltHex);
        var digits = ApiService.SALT_LENGTH * 2;
        if (saltHex.Length != digits || !saltHex.All(Uri.IsHexDigit))
        {
            throw new FormatException(string.Format(
                CultureInfo.InvariantCulture,
                "The salt must be {0} hex digits ({1} bytes).",
                digits,
                ApiService.SALT_LENGTH));
        }

        return Convert.FromHexString(saltHex);
    }
}

/// <summary>How players sign in.</summary>
public enum SignInKind
{
    /// <summary>An account on this computer, with tokens of the local issuer.</summary>
    Local,

    /// <summary>An OpenID provider through the system browser.</summary>
    Oidc,
}
