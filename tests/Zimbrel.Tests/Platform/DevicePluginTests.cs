using System.Text.Json;
using Zimbrel.Engine.Hosting;
using Zimbrel.Platform;
using Zimbrel.Server;
using Zimbrel.Ui;

namespace Zimbrel.Tests.Platform;

public sealed class DevicePluginTests : IDisposable
{
    /// <summary>
    /// The order is fixed: id, name, package, address. The report returns them under aid, aname,
    /// packagee and url.
    /// </summary>
    private static readonly string[] _offer = ["7", "Word Hunt", "org.zimbrel.wordhunt", "https://example.org/apps/word-hunt"];

    private readonly HeadlessHost _host = new();

    public DevicePluginTests()
    {
        // The Hub scene holds the receiver that reports are delivered to; Elsewhere is empty and
        // serves only to replace the Hub.
        _host.Runtime.Scenes.Register("Hub", 2, b => b.CreateObject("Controller").AddComponent<ReportReceiver>());
        _host.Runtime.Scenes.Register("Elsewhere", 1, _ => { });
        _host.Runtime.Scenes.Load("Hub");
        _host.Step();
        PlatformServices.Install(_host.Runtime, PlatformServices.ForDesktop(_host.Runtime, new AppSettings()));
    }

    private WindowDevicePlugin Plugin => (WindowDevicePlugin)PluginBridge.Bind(_host.Runtime, PluginBridge.PLUGIN_CLASS).instance();

    /// <summary>
    /// Looked up afresh on each use, and null at run time if no overlay exists, in which case the
    /// next member access throws.
    /// </summary>
    private DevicePluginOverlay Overlay => _host.Runtime.FindObjectOfType<DevicePluginOverlay>()!;

    [Fact]
    public void The_bridge_knows_only_the_plugin_class()
    {
        Assert.Same(PlatformServices.Of(_host.Runtime).DevicePlugin, Plugin);
        Assert.Throws<TypeLoadException>(() => PluginBridge.Bind(_host.Runtime, "com.example.Other"));
    }

    [Fact]
    public void A_call_run_on_the_ui_thread_is_posted_to_the_next_frame_without_waiting()
    {
        var activity = PluginActivity.currentActivity(_host.Runtime);
        var ran = 0;

        activity.runOnUiThread(() => ran++);

        // Still 0 although the call has returned: the action is queued even when the caller is
        // already on the frame loop's thread.
        Assert.Equal(0, ran);
        _host.Step();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Messages_show_one_after_another_for_a_few_seconds_each_and_outlive_a_scene_load()
    {
        Plugin.showMessage("Video not ready");
        Plugin.showMessage("Try again later");
        _host.Runtime.Scenes.Load("Elsewhere");
        _host.StepSeconds(1f);

        Assert.Equal("Video not ready", Overlay.ShownToast);
        // One second has already passed, so adding the first message's full reading time goes
        // beyond its end and lands in the second message.
        _host.StepSeconds(ToastQueue.ReadingSeconds("Video not ready"));
        Assert.Equal("Try again later", Overlay.ShownToast);
        // The extra second covers the part of the second message's time that had not yet begun or
        // run out, so the queue must be empty.
        _host.StepSeconds(ToastQueue.ReadingSeconds("Try again later") + 1f);
        Assert.Null(Overlay.ShownToast);
    }

    [Fact]
    public void Accepting_an_offer_reports_the_installed_app_to_the_receiver_with_its_four_keys()
    {
        Plugin.startbroadcast(_offer);
        _host.Step();
        Assert.Equal("Word Hunt", Overlay.ShownOffer?.aname);

        _host.Click(Overlay.InstallButton);
        _host.StepFrames(3);

        var receiver = _host.Runtime.FindObjectOfType<ReportReceiver>()!;
        var report = JsonDocument.Parse(Assert.Single(receiver.Reports)).RootElement;
        // GetInt32 throws on a JSON string, so the id, passed in as text, must be reported as a
        // number.
        Assert.Equal(7, report.GetProperty("aid").GetInt32());
        Assert.Equal("Word Hunt", report.GetProperty("aname").GetString());
        Assert.Equal("org.zimbrel.wordhunt", report.GetProperty("packagee").GetString());
        Assert.Equal("https://example.org/apps/word-hunt", report.GetProperty("url").GetString());
        Assert.Null(Overlay.ShownOffer);
    }

    [Fact]
    public void Declining_reports_nothing_and_shows_the_next_offer()
    {
        Plugin.startbroadcast(_offer);
        // The second offer arrives while the first is pending and must wait its turn, not replace
        // it.
        Plugin.startbroadcast(["8", "Brick Breaker", "org.zimbrel.bricks", "https://example.org/apps/brick-breaker"]);
        _host.Step();

        _host.Click(Overlay.NotNowButton);
        _host.StepFrames(3);

        Assert.Empty(_host.Runtime.FindObjectOfType<ReportReceiver>()!.Reports);
        Assert.Equal("Brick Breaker", Overlay.ShownOffer?.aname);
    }

    /// <summary>
    /// The first case has three parts instead of four, the second an id that is not a number. The
    /// parts are joined in one string because a lone string array would be spread over InlineData's
    /// parameters.
    /// </summary>
    [Theory]
    [InlineData("7|Word Hunt|org.zimbrel.wordhunt")]
    [InlineData("seven|Word Hunt|org.zimbrel.wordhunt|https://example.org")]
    public void A_broadcast_of_another_shape_is_refused(string app)
    {
        Assert.Throws<ArgumentException>(() => Plugin.startbroadcast(app.Split('|')));
    }

    public void Dispose() => _host.Dispose();
}
