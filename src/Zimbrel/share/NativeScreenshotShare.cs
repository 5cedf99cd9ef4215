using Zimbrel.Engine.Components;
using Zimbrel.Engine.UI;

namespace Zimbrel.Share;

/// <summary>A screenshot share that binds its own button when the scene starts.</summary>
public sealed class NativeScreenshotShare : Component
{
    public Button? shareButton;

    public override void Start()
    {
        shareButton?.OnClick.AddListener(ShareSS);
    }

    public void ShareSS() => StartTask(TakeSSAndShare());

    public System.Collections.IEnumerator TakeSSAndShare() => ScreenshotShare.TakeAndShare(this, ShareTexts.NATIVE_PREFIX);
}
