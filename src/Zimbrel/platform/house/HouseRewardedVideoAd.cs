/*
 * Plays a simulated rewarded video from load to close. LoadAd asks the platform for a product and
 * keeps it; Show hands that product to a new Screen and adds the screen to the platform's driver,
 * whose ticks move the clip and count down to the reward. The outer class owns the state: a held
 * product means ready, a held screen means on show, and starting a load or a show clears the
 * product. Events go out through the callback gate, and the screen is taken down by the close
 * control, by Dispose, or by a tick that finds the owner gone.
 */
using System.Globalization;
using System.Numerics;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Platform.House;

/// <summary>
/// A house rewarded video: a full-window clip of a product's scene with a countdown to the reward
/// and a close control that works at any moment. Watched to the end, the reward is validated;
/// closing comes next, then the video's screen is destroyed. Callbacks come on the frame loop.
/// </summary>
internal sealed class HouseRewardedVideoAd : IRewardedVideoAd
{
    private readonly HouseAdPlatform _platform;
    private readonly AdCallbackGate _callbacks;
    /// <summary>
    /// Set only between a load's outcome and the next LoadAd or Show.
    /// </summary>
    private HouseProduct? _product;
    private Screen? _screen;
    /// <summary>
    /// Number of the newest request, by which a late outcome of an older one is recognised.
    /// </summary>
    private int _load;

    public HouseRewardedVideoAd(HouseAdPlatform platform, string placementId)
    {
        _platform = platform;
        _callbacks = new AdCallbackGate(platform.Runtime);
        PlacementId = placementId;
    }

    public string PlacementId { get; }

    public Action? Loaded { get; set; }

    public Action<string>? FailedWithError { get; set; }

    public Action? ImpressionLogged { get; set; }

    public Action? Clicked { get; set; }

    public Action? RewardValidated { get; set; }

    public Action? RewardNotValidated { get; set; }

    public Action? Closed { get; set; }

    public Action? ActivityDestroyed { get; set; }

    public void Register(GameObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _callbacks.Register(owner);
    }

    public void LoadAd()
    {
        // While a video is on show the request is dropped without a callback, so a caller should
        // load again only after the close.
        if (_callbacks.Disposed || _screen is not null)
        {
            return;
        }

        // Two quick calls get numbers 1 and 2; when outcome 1 arrives it finds _load at 2 and is
        // ignored, so only the second sets the product and reports.
        var load = ++_load;
        _product = null;
        _platform.ScheduleLoad((product, error) =>
        {
            if (_callbacks.Disposed || load != _load)
            {
                return;
            }

            // Stored before the outcome is reported, so a Loaded handler that asks IsValid or
            // calls Show finds the product.
            _product = product;
            _callbacks.Outcome(error, () => Loaded, () => FailedWithError, later: false);
        });
    }

    public bool IsValid() => !_callbacks.Disposed && _product is not null && _screen is null;

    public bool Show()
    {
        if (!IsValid())
        {
            return false;
        }

        _screen = new Screen(this, _product!);
        // One load pays for one show; another needs a new LoadAd.
        _product = null;
        _platform.Driver.Add(_screen);
        _callbacks.Deliver(() => ImpressionLogged);
        return true;
    }

    public void Dispose()
    {
        // Ends a video on show through RemoveScreen, not Close, so neither Closed nor
        // ActivityDestroyed is sent.
        _callbacks.Disposed = true;
        RemoveScreen();
    }

    private void RemoveScreen()
    {
        // Dispose gets here with nothing on show too, so Remove has to accept null.
        _platform.Remove(_screen);
        _screen = null;
    }

    private void Close()
    {
        // The screen goes first because LoadAd refuses while _screen is set; a Closed handler can
        // then load the next video. A close before the end sends no reward callback, so Closed
        // without an earlier RewardValidated means no reward was earned.
        RemoveScreen();
        _callbacks.Deliver(() => Closed);
        _callbacks.Deliver(() => ActivityDestroyed);
    }

    private sealed class Screen : IHouseAdScreen
    {
        /// <summary>
        /// Leaves room above the clip for the timer pill, which ends at 116, and the close control,
        /// which ends at 118.
        /// </summary>
        private const float VIDEO_TOP = 220f;

        private readonly HouseRewardedVideoAd _ad;
        private readonly double _length;
        private readonly Label _timer;
        private readonly UiImage _timerPill;
        private readonly UiRect _progress;
        private readonly UiRect _tile;
        private readonly float _videoWidth;
        private double _elapsed;
        /// <summary>
        /// The countdown is at least 1 whenever it is written, so -1 makes the first tick set the
        /// text.
        /// </summary>
        private int _shownSecond = -1;
        private bool _rewarded;

        public Screen(HouseRewardedVideoAd ad, HouseProduct product)
        {
            _ad = ad;
            // The floor keeps Tick from dividing by zero: a setting of 0 gives a clip of 0.1
            // seconds.
            _length = Math.Max(ad._platform.Settings.VideoSeconds, 0.1);
            var canvas = ad._platform.Canvas;
            _videoWidth = ad._platform.Runtime.Ui.ReferenceSize.X;
            // A 16:9 clip over the full width: a reference width of 1080 gives a height of 607.5.
            var videoHeight = _videoWidth * 9f / 16f;
            Root = HouseAdUi.Screen(canvas, "RewardedVideo", new ColorF(0.02f, 0.02f, 0.04f, 1f));

            var video = HouseAdUi.Element(Root, "Video", new Vector2(0f, VIDEO_TOP), new Vector2(0f, VIDEO_TOP + videoHeight), Vector2.Zero, new Vector2(1f, 0f));
            HouseAdUi.Box(video, ColorF.White, 0f, HouseAdArt.Media(product));

            // The clip's motion: a tile sliding over the tower, as in the product itself.
            var tile = HouseAdUi.Element(video, "Tile", new Vector2(-60f, videoHeight * 0.2f), new Vector2(60f, (videoHeight * 0.2f) + 26f), new Vector2(0.5f, 0f));
            HouseAdUi.Box(tile, product.Highlight, 4f);
            _tile = tile.GetComponent<UiRect>()!;

            var track = HouseAdUi.Element(Root, "Progress", new Vector2(0f, VIDEO_TOP + videoHeight), new Vector2(0f, VIDEO_TOP + videoHeight + 8f), Vector2.Zero, new Vector2(1f, 0f));
            HouseAdUi.Box(track, new ColorF(1f, 1f, 1f, 0.18f));
            // Both horizontal anchors sit at the track's left edge, so OffsetMax.X alone is the
            // fill's width, which Tick sets.
            var fill = HouseAdUi.Element(track, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0f, 1f));
            HouseAdUi.Box(fill, product.Accent);
            _progress = fill.GetComponent<UiRect>()!;

            var hint = HouseAdUi.Element(Root, "Hint", new Vector2(40f, VIDEO_TOP + videoHeight + 40f), new Vector2(-40f, VIDEO_TOP + videoHeight + 150f), Vector2.Zero, new Vector2(1f, 0f));
            HouseAdUi.Text(hint, "Watch to the end to earn your reward", 32f, new ColorF(1f, 1f, 1f, 0.75f), align: TextAlign.MiddleCenter);

            var pill = HouseAdUi.Element(Root, "Timer", new Vector2(32f, 40f), new Vector2(372f, 116f));
            _timerPill = HouseAdUi.Box(pill, HouseAdUi.Glass, 38f);
            _timer = HouseAdUi.Caption(pill, string.Empty, 32f, ColorF.White);

            var close = HouseAdUi.Element(Root, "Close", new Vector2(-112f, 38f), new Vector2(-32f, 118f), new Vector2(1f, 0f));
            HouseAdUi.Control(close, HouseAdUi.Glass, 40f, ad.Close);
            HouseAdUi.Caption(close, "\u2715", 38f, ColorF.White);

            var card = HouseAdUi.Element(Root, "Card", new Vector2(40f, -420f), new Vector2(-40f, -80f), new Vector2(0f, 1f), new Vector2(1f, 1f));
            HouseAdUi.Box(card, HouseAdUi.Card, 36f);
            var icon = HouseAdUi.Element(card, "Icon", new Vector2(36f, 36f), new Vector2(148f, 148f));
            HouseAdUi.Box(icon, ColorF.White, 0f, HouseAdArt.Icon(product));
            var name = HouseAdUi.Element(card, "Name", new Vector2(172f, 40f), new Vector2(-30f, 100f), Vector2.Zero, new Vector2(1f, 0f));
            HouseAdUi.Text(name, product.Name, 44f, HouseAdUi.Ink, bold: true);
            var tagline = HouseAdUi.Element(card, "Tagline", new Vector2(172f, 100f), new Vector2(-30f, 146f), Vector2.Zero, new Vector2(1f, 0f));
            HouseAdUi.Text(tagline, product.Tagline, 28f, HouseAdUi.Muted);
            HouseAdUi.AdBadge(card, new Vector2(36f, 172f), 36f);
            var rating = HouseAdUi.Element(card, "Rating", new Vector2(108f, 172f), new Vector2(-30f, 208f), Vector2.Zero, new Vector2(1f, 0f));
            HouseAdUi.Text(rating, product.SocialContext, 26f, HouseAdUi.Muted);
            var cta = HouseAdUi.Element(card, "CallToAction", new Vector2(36f, -110f), new Vector2(-36f, -30f), new Vector2(0f, 1f), new Vector2(1f, 1f));
            // A press only reports the click; the clip runs on and stays open.
            HouseAdUi.Control(cta, product.Accent, 40f, () => ad._callbacks.Deliver(() => ad.Clicked));
            HouseAdUi.Caption(cta, product.CallToAction, 36f, HouseAdUi.InkOn(product.Accent));
            // Comes last because it uses the rects and timer made above; it shows the full
            // countdown before any time has passed.
            Tick(0f);
        }

        public GameObject Root { get; }

        public void Tick(float unscaledDelta)
        {
            if (_ad._callbacks.OwnerGone)
            {
                // The scene that showed the video is gone: nobody is left to hear its end.
                _ad.RemoveScreen();
                return;
            }

            // Stops at the length, so the share stays at or below 1 and the bar cannot outgrow its
            // track after a long frame.
            _elapsed = Math.Min(_elapsed + unscaledDelta, _length);
            var share = (float)(_elapsed / _length);
            _progress.OffsetMax = new Vector2(_videoWidth * share, 0f);
            // The tile swings up to 30% of the width either side of the centre, 324 for a width of
            // 1080, and takes about 2.6 seconds (2π / 2.4) for a full swing.
            var swing = MathF.Sin((float)_elapsed * 2.4f) * _videoWidth * 0.3f;
            _tile.OffsetMin = new Vector2(swing - 60f, _tile.OffsetMin.Y);
            _tile.OffsetMax = new Vector2(swing + 60f, _tile.OffsetMax.Y);

            if (_elapsed >= _length)
            {
                // Ticks go on after the end until the video is closed; the flag keeps the reward
                // to one delivery.
                if (!_rewarded)
                {
                    _rewarded = true;
                    _timer.Text = "Reward earned \u2713";
                    _timerPill.Color = HouseAdUi.Reward;
                    _ad._callbacks.Deliver(() => _ad.RewardValidated);
                }

                return;
            }

            // Rounded up, so 14.7 seconds left reads 15 and 0.2 reads 1; zero is not shown, as the
            // end has returned above.
            var second = (int)Math.Ceiling(_length - _elapsed);
            if (second != _shownSecond)
            {
                _shownSecond = second;
                _timer.Text = string.Create(CultureInfo.InvariantCulture, $"Reward in {second} s");
            }
        }
    }
}
