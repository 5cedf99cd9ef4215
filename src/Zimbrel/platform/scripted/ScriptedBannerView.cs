namespace Zimbrel.Platform.Scripted;

/// <summary>A banner whose loads a test decides; it records whether it would be on screen.</summary>
public sealed class ScriptedBannerView : ScriptedAd, IBannerView
{
    private bool _everLoaded;

    internal ScriptedBannerView(ScriptedAdPlatform platform, string unitId, AdSize size, AdPosition position)
        : base(platform)
    {
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public string UnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    public event EventHandler? Loaded;

    public event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;

    /// <summary>Not hidden: shown since it was made or last shown.</summary>
    public bool IsShown { get; private set; } = true;

    public bool IsDestroyed { get; private set; }

    public override bool IsGone => IsDestroyed;

    /// <summary>On screen: a banner has loaded, it is not hidden and not destroyed.</summary>
    public bool IsVisible => _everLoaded && IsShown && !IsDestroyed;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        RequestLoad();
    }

    public void Show() => IsShown = true;

    public void Hide() => IsShown = false;

    public void Destroy() => IsDestroyed = true;

    private protected override void OnLoadOutcome(string? error)
    {
        if (error is null)
        {
            _everLoaded = true;
            Loaded?.Invoke(this, EventArgs.Empty);
        }
        else
        {
            FailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(error));
        }
    }
}
