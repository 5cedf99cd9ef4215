using System.Drawing;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;

namespace Zimbrel.Console.Tests;

/// <summary>
/// Debian's headless chromium driven through its own chromedriver (no browser is fetched), with
/// the real server beside it; one of each for a test class.
/// </summary>
public sealed class ConsoleBrowser : IAsyncLifetime
{
    public const string Chromium = "/usr/bin/chromium";
    public const string ChromeDriver = "/usr/bin/chromedriver";
    public const int Width = 1366;

    public ServerFixture Server { get; } = new();

    public IWebDriver Driver { get; private set; } = null!;

    /// <summary>Where the screenshots go: <c>ZIMBREL_CONSOLE_SHOTS</c>, else console-shots beside the tests.</summary>
    public string ShotFolder { get; } = Environment.GetEnvironmentVariable("ZIMBREL_CONSOLE_SHOTS") is { Length: > 0 } folder
        ? folder
        : Path.Combine(AppContext.BaseDirectory, "console-shots");

    /// <summary>Why the browser tests cannot run here, or null when they can.</summary>
    public static string? Missing() =>
        !File.Exists(Chromium) ? $"chromium is not installed ({Chromium}; Debian's package chromium)"
        : !File.Exists(ChromeDriver) ? $"chromedriver is not installed ({ChromeDriver}; Debian's package chromium-driver)"
        : null;

    public async Task InitializeAsync()
    {
        await Server.InitializeAsync();
        if (Missing() is not null)
            return;
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(ChromeDriver)!, Path.GetFileName(ChromeDriver));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        var options = new ChromeOptions { BinaryLocation = Chromium };
        options.AddArguments("--headless=new", "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", "--no-first-run",
            "--disable-extensions", "--disable-background-networking", "--disable-sync", "--lang=en-US", "--force-device-scale-factor=1",
            $"--window-size={Width},900");
        options.SetLoggingPreference(LogType.Browser, OpenQA.Selenium.LogLevel.All);
        Driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
        Directory.CreateDirectory(ShotFolder);
    }

    public Uri Url(string path) => new(Server.Server.BaseAddress, path);

    /// <summary>What the pages wrote to the browser's console at error level (a script failure, a refusal by the content policy).</summary>
    public List<string> BrowserErrors() =>
        [.. Driver.Manage().Logs.GetLog(LogType.Browser).Where(e => e.Level >= OpenQA.Selenium.LogLevel.Severe).Select(e => e.Message)];

    /// <summary>Waits (up to 10 s) for what the page must come to show.</summary>
    public T Until<T>(Func<IWebDriver, T> condition) =>
        new WebDriverWait(Driver, TimeSpan.FromSeconds(10)).Until(condition);

    /// <summary>The visible text of the page's main part.</summary>
    public string MainText => Driver.FindElement(By.TagName("main")).Text;

    /// <summary>Saves the whole page (the window grown to its height) as NAME.png and returns the file.</summary>
    public string Shot(string name)
    {
        // Twice: the page's height is only known once the window no longer cuts it.
        for (var pass = 0; pass < 2; pass++)
        {
            var height = Convert.ToInt32(((IJavaScriptExecutor)Driver).ExecuteScript("return document.documentElement.scrollHeight;"));
            var inner = Convert.ToInt32(((IJavaScriptExecutor)Driver).ExecuteScript("return window.innerHeight;"));
            var outer = Driver.Manage().Window.Size.Height;
            Driver.Manage().Window.Size = new Size(Width, Math.Clamp(height + (outer - inner), 600, 4000));
        }
        var file = Path.Combine(ShotFolder, name + ".png");
        ((ITakesScreenshot)Driver).GetScreenshot().SaveAsFile(file);
        Driver.Manage().Window.Size = new Size(Width, 900);
        return file;
    }

    public async Task DisposeAsync()
    {
        Driver?.Quit();
        Driver?.Dispose();
        await Server.DisposeAsync();
    }
}

/// <summary>A test that needs chromium: skipped with the reason where it is missing.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (ConsoleBrowser.Missing() is { } reason)
            Skip = reason;
    }
}
