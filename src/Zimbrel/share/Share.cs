using Zimbrel.Engine.Components;
using Zimbrel.Engine.Logging;
using Zimbrel.Platform;

namespace Zimbrel.Share;

/// <summary>The share and rate controls' component: a scene's buttons call <see cref="ShareSS"/> and <see cref="rate"/>.</summary>
public sealed class Share : Component
{
    public void ShareSS() => StartTask(TakeSSAndShare());

    public System.Collections.IEnumerator TakeSSAndShare() => ScreenshotShare.TakeAndShare(this, ShareTexts.SHARE_PREFIX);

    public void rate()
    {
        DebugLog.Log(ShareTexts.RATE_LOG);
        PlatformServices.Of(Runtime).UrlOpener.Open(ShareTexts.StorePageLink);
    }
}
