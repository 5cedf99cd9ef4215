/*
 * Drives the share, rate and link-opening code on a headless host and checks what reaches the
 * platform. The constructor gives the host its own folders and installs a scripted platform, whose
 * ShareSheet and UrlOpener keep lists of what was opened. Sharing takes several frames, so those
 * tests step the host until the list grows, while the rate and link tests read the list straight
 * after the call. The xUnit runner makes a new instance for each case, so no list or picture
 * carries over from one to the next.
 */
using System.Numerics;
using Zimbrel.Engine;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Platform;
using Zimbrel.Share;
using Zimbrel.Tests.Support;
using Zimbrel.Ui;

namespace Zimbrel.Tests.Share;

public sealed class ShareTests : IDisposable
{
    private const string LINK = "https://play.google.com/store/apps/details?id=com.zimbrel.stack";

    private readonly TempFolder _root = new("zimbrel-share-");
    private readonly HeadlessHost _host;
    private readonly ScriptedPlatform _platform;

    public ShareTests()
    {
        var folders = new AppFolders(_root.File("data"), _root.File("temp"), _root.File("assets"));
        Directory.CreateDirectory(folders.DataFolder);
        _host = new HeadlessHost(new RuntimeOptions { Folders = folders });
        // The platform is installed before a test creates its components, so they meet the
        // scripted one from their first frame.
        _platform = ScriptedPlatform.Install(_host.Runtime);
    }

    /// <summary>
    /// The name is fixed, so a second share lands on the same path as the first.
    /// </summary>
    private string Picture => Path.Combine(_host.Runtime.Folders.TemporaryFolder, "shared img.png");

    public void Dispose()
    {
        // The host goes first because its folders lie under the root that is disposed next.
        _host.Dispose();
        _root.Dispose();
    }

    [Fact]
    public void A_share_writes_the_picture_and_opens_the_sheet_with_it_the_subject_and_the_challenge()
    {
        var share = _host.Runtime.CreateObject("Share").AddComponent<Zimbrel.Share.Share>();
        _host.Step();

        share.ShareSS();
        // StepUntil returns false when 30 frames pass without a sheet, so a share that never
        // finishes fails here instead of hanging.
        Assert.True(_host.StepUntil(() => _platform.ShareSheet.Opened.Count == 1, maxFrames: 30));

        var request = _platform.ShareSheet.Opened[0];
        Assert.Equal(Picture, request.FilePath);
        Assert.Equal("Can you beat my Zimbrel high score?", request.Subject);
        // The challenge sentence is expected twice, with one space between the two, and the store
        // link comes last after the line breaks.
        Assert.Equal(
            "I challenge you to beat my high score in Zimbrel I challenge you to beat my high score in Zimbrel. Get the Zimbrel app from the link below. \nCheers\n \n " + ShareTexts.StorePageLink,
            request.Text);
        // These four bytes open the PNG signature, so this proves the file format but not what the
        // picture shows.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(Picture)[..4]);
    }

    [Fact]
    public void Sharing_twice_replaces_the_one_picture_and_leaves_no_part_file()
    {
        var share = _host.Runtime.CreateObject("Share").AddComponent<Zimbrel.Share.Share>();
        _host.Step();
        share.ShareSS();
        Assert.True(_host.StepUntil(() => _platform.ShareSheet.Opened.Count == 1, maxFrames: 30));
        // Known text takes the picture's place, so a second share that left the file alone would
        // be caught by the last assertion.
        File.WriteAllText(Picture, "an older picture");

        share.ShareSS();
        Assert.True(_host.StepUntil(() => _platform.ShareSheet.Opened.Count == 2, maxFrames: 30));

        // The whole folder listing is compared, so a leftover partial file or a second picture
        // would fail as an extra entry.
        Assert.Equal([Picture], Directory.GetFiles(_host.Runtime.Folders.TemporaryFolder));
        Assert.NotEqual("an older picture", File.ReadAllText(Picture));
    }

    [Fact]
    public void The_native_share_binds_its_button_and_runs_its_prefix_into_the_challenge()
    {
        var canvas = Widgets.Canvas(_host.Runtime);
        var button = Widgets.Button(canvas, "Share", "Share").At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 100f));
        // The test attaches no click handler itself. The sheet can open only if the component
        // binds the button it is given here.
        canvas.AddComponent<NativeScreenshotShare>().shareButton = button;
        _host.Step();

        // The tap has to fall inside the 200 by 100 button at the canvas centre, so it depends on
        // the host's screen size.
        _host.TapAt(new Vector2(360f, 640f));
        Assert.True(_host.StepUntil(() => _platform.ShareSheet.Opened.Count == 1, maxFrames: 30));

        // Unlike the other share component, this one joins prefix and challenge without a space.
        Assert.StartsWith("I challenge you to beat my high score in ZimbrelI challenge you", _platform.ShareSheet.Opened[0].Text);
    }

    [Fact]
    public void Rate_opens_the_store_page()
    {
        var share = _host.Runtime.CreateObject("Share").AddComponent<Zimbrel.Share.Share>();
        using var log = DebugLog.Capture();

        share.rate();

        Assert.Contains(log.Lines, l => l.Text == "Please Support Us");
        Assert.Equal([ShareTexts.StorePageLink], _platform.UrlOpener.Opened);
    }

    /// <summary>
    /// The scheme is matched in either case and the address keeps its spelling. In the last row the
    /// same address occurs twice and each occurrence must be wrapped once; replacing all
    /// occurrences once per address found would nest the tags.
    /// </summary>
    [Theory]
    [InlineData("No address here.", "No address here.")]
    [InlineData("Go to https://x.example/a now", "Go to <link=https://x.example/a> <color=blue> https://x.example/a </color> </link> now")]
    [InlineData("HTTP://X.EXAMPLE/b", "<link=HTTP://X.EXAMPLE/b> <color=blue> HTTP://X.EXAMPLE/b </color> </link>")]
    [InlineData(
        "http://a.example/p and http://a.example/p",
        "<link=http://a.example/p> <color=blue> http://a.example/p </color> </link> and <link=http://a.example/p> <color=blue> http://a.example/p </color> </link>")]
    public void Web_addresses_in_a_text_become_links(string text, string expected)
    {
        Assert.Equal(expected, ClickableText.AddUrlAsLink(text, ClickableText.FindUrl(text)));
    }

    [Fact]
    public void A_click_on_a_link_opens_its_address_and_a_click_beside_it_opens_nothing()
    {
        var canvas = Widgets.Canvas(_host.Runtime);
        var label = Widgets.Text(canvas, "Text", "Read " + LINK, align: TextAlign.TopLeft).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700f, 200f));
        var clickable = label.GameObject.AddComponent<ClickableText>();
        _host.Step();
        var rect = label.GameObject.GetComponent<UiRect>()!.ScreenRect;
        // Probing the label for a point on the link and one off it keeps the test independent of
        // font metrics and line breaks. First throws if there is no such point.
        var onLink = Points(rect).First(p => label.LinkAt(p) is not null);
        var beside = Points(rect).First(p => label.LinkAt(p) is null);
        using var log = DebugLog.Capture();

        clickable.OnPointerClick(beside);
        Assert.Empty(_platform.UrlOpener.Opened);
        // Both lines are logged even for a click that misses the link, so the log alone does not
        // show that an address was opened.
        Assert.Equal(["Pointer is clicked..!", "Inside.!"], log.Lines.Select(l => l.Text));

        clickable.OnPointerClick(onLink);
        Assert.Equal([LINK], _platform.UrlOpener.Opened);
    }

    /// <summary>
    /// An address without a scheme is refused just like one with a foreign scheme, and so is empty
    /// text.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/x", false)]
    [InlineData("--help", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void Only_http_and_https_addresses_are_opened(string address, bool opened)
    {
        using var log = DebugLog.Capture();

        Assert.Equal(opened, _platform.UrlOpener.Open(address));
        Assert.Equal(opened, _platform.UrlOpener.Opened.Contains(address));
        // The return value, the list and the log must agree: a refusal is reported by a "Not
        // opened" line, and an opened address logs none.
        Assert.Equal(!opened, log.Lines.Any(l => l.Text.StartsWith("Not opened", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Walks the rectangle row by row on a 4-unit grid, starting 2 units inside the edge. A 700 by
    /// 200 rectangle gives 175 times 50, or 8750 points, but they are made lazily, so First stops
    /// at its match.
    /// </summary>
    private static IEnumerable<Vector2> Points(RectF rect)
    {
        for (var y = rect.Y + 2f; y < rect.Y + rect.Height; y += 4f)
        {
            for (var x = rect.X + 2f; x < rect.X + rect.Width; x += 4f)
            {
                yield return new Vector2(x, y);
            }
        }
    }
}
