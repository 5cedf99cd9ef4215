using Zimbrel.Engine;

namespace Zimbrel.Platform;

/// <summary>The desktop's share sheet: an in-window <see cref="ShareSheetOverlay"/>, made on first use.</summary>
public sealed class WindowShareSheet : IShareSheet
{
    private readonly GameRuntime _runtime;
    private ShareSheetOverlay? _overlay;

    public WindowShareSheet(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
    }

    /// <summary>The sheet, once a share has opened it.</summary>
    public ShareSheetOverlay? Overlay => _overlay is { IsAlive: true } ? _overlay : null;

    public void Open(ShareRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_overlay is not { IsAlive: true })
        {
            _overlay = ShareSheetOverlay.Create(_runtime);
        }

        _overlay.Show(request);
    }
}
