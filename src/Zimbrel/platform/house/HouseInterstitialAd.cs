/*
 * Runs a full-window advert through load, show and close. A successful load stores a product, and
 * Show spends it on a Screen that the driver ticks until its close control appears. Pressing that
 * control removes the screen and then raises Closed on a worker thread. Each product is shown
 * once, so another Show needs another LoadAd. Destroy takes the screen down without raising Closed
 * and silences outcomes still pending.
 */
using System.Globalization;
using System.Numerics;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Platform.House;

/// <summary>
/// A house interstitial: a full-window card for one product, whose close control appears after
/// <see cref="HouseAdSettings.CloseDelaySeconds"/> (a countdown shows until then). Load outcomes,
/// opened and left-the-app come on the frame loop; <see cref="Closed"/> comes from a worker thread.
/// </summary>
internal sealed class HouseInterstitialAd : IInterstitialAd
{
    private readonly HouseAdPlatform _platform;
    /// <summary>
    /// Held from a successful load until Show takes it or a later outcome overwrites it.
    /// </summary>
    private HouseProduct? _product;
    /// <summary>
    /// Set while the advert is on show; it blocks both a new load and a second Show.
    /// </summary>
    private Screen? _screen;
    private int _load;
    private bool _loading;
    private bool _destroyed;

    public HouseInterstitialAd(HouseAdPlatform platform, string unitId)
    {
        _platform = platform;
        UnitId = unitId;
    }

    public string UnitId { get; }

    public event EventHandler? Loaded;

    public event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;

    public event EventHandler? Opened;

    public event EventHandler? Closed;

    public event EventHandler? LeftApplication;

    public void LoadAd(AdRequest request)
    {
        // A request made while the screen is up is ignored without any event, so a caller waiting
        // for an outcome would wait forever.
        if (_destroyed || _screen is not null)
        {
            return;
        }

        // A newer request replaces one still under way.
        var load = ++_load;
        // Makes IsLoaded false at once, even if a product from an earlier load is still held.
        _loading = true;
        _platform.ScheduleLoad((product, error) =>
        {
            // A stale outcome must return before _loading is cleared, because the newer request is
            // still under way.
            if (_destroyed || load != _load)
            {
                return;
            }

            _loading = false;
            // Stored before the events so that a Loaded handler can call Show straight away. A
            // failure stores null, which also discards a product left from an earlier load.
            _product = product;
            if (product is null)
            {
                FailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(error ?? HouseAdPlatform.NO_FILL));
            }
            else
            {
                Loaded?.Invoke(this, EventArgs.Empty);
            }
        });
    }

    public bool IsLoaded() => !_destroyed && !_loading && _product is not null && _screen is null;

    public void Show()
    {
        if (!IsLoaded())
        {
            return;
        }

        _screen = new Screen(this, _product!);
        _product = null;
        // Without this the countdown would never move and the close control would never appear.
        _platform.Driver.Add(_screen);
        _platform.Runtime.Post(() =>
        {
            // Checked when the posted action runs, so a Destroy after Show still suppresses
            // Opened.
            if (!_destroyed)
            {
                Opened?.Invoke(this, EventArgs.Empty);
            }
        });
    }

    public void Destroy()
    {
        _destroyed = true;
        RemoveScreen();
    }

    private void RemoveScreen()
    {
        // With no screen up this passes null, which the platform accepts, so Destroy can be called
        // at any stage.
        _platform.Remove(_screen);
        _screen = null;
    }

    private void Close()
    {
        // Done on the frame loop's thread before the worker starts, so the advert no longer counts
        // as on show when Closed is raised. Handlers must hand any scene work back to the frame
        // loop.
        RemoveScreen();

        // A phone's advert reports its close from its own thread; so does this one.
        _ = Task.Run(() =>
        {
            // Nobody awaits the task, so an exception not caught here would go unnoticed.
            try
            {
                Closed?.Invoke(this, EventArgs.Empty);
            }
            catch (Exception e)
            {
                DebugLog.LogError("Interstitial closed handler failed: " + e.Message);
            }
        });
    }

    /// <summary>
    /// A press on the action button only raises the event; the screen stays up until it is closed
    /// or destroyed.
    /// </summary>
    private void LeaveApplication() => _platform.Runtime.Post(() =>
    {
        if (!_destroyed)
        {
            LeftApplication?.Invoke(this, EventArgs.Empty);
        }
    });

    private sealed class Screen : IHouseAdScreen
    {
        private const float CARD_WIDTH = 620f;
        private const float CARD_HEIGHT = 900f;
        /// <summary>
        /// A 16:9 area across the card's top: 620 wide gives 348.75 high. The texts below are
        /// placed from its lower edge.
        /// </summary>
        private const float MEDIA_HEIGHT = CARD_WIDTH * 9f / 16f;

        private readonly HouseInterstitialAd _ad;
        private readonly GameObject _close;
        private readonly GameObject _countdown;
        private readonly Label _countdownText;
        private double _remaining;
        /// <summary>
        /// Starts at -1, which no rounded-up positive time can equal, so the first second is always
        /// written.
        /// </summary>
        private int _shownSecond = -1;

        public Screen(HouseInterstitialAd ad, HouseProduct product)
        {
            _ad = ad;
            _remaining = ad._platform.Settings.CloseDelaySeconds;
            var canvas = ad._platform.Canvas;
            Root = HouseAdUi.Screen(canvas, "Interstitial", HouseAdUi.Scrim);

            var label = HouseAdUi.Element(Root, "Advertisement", new Vector2(40f, 40f), new Vector2(400f, 110f));
            HouseAdUi.Text(label, "Advertisement", 28f, new(1f, 1f, 1f, 0.7f));

            // Centred, then moved 30 down: the 900 high card runs from 420 above the window's
            // middle to 480 below it.
            var card = HouseAdUi.Element(Root, "Card", new Vector2(-CARD_WIDTH / 2f, -CARD_HEIGHT / 2f + 30f), new Vector2(CARD_WIDTH / 2f, CARD_HEIGHT / 2f + 30f), new Vector2(0.5f, 0.5f));
            HouseAdUi.Box(card, HouseAdUi.Card, 40f);
            var media = HouseAdUi.Element(card, "Media", Vector2.Zero, new Vector2(0f, MEDIA_HEIGHT), Vector2.Zero, new Vector2(1f, 0f));
            HouseAdUi.Box(media, ColorF.White, 0f, HouseAdArt.Media(product, cornerRadius: 31));
            HouseAdUi.AdBadge(card, new Vector2(24f, 24f), 40f);

            // The icon sits on the media's lower edge, framed in white.
            var frame = HouseAdUi.Element(card, "IconFrame", new Vector2(36f, MEDIA_HEIGHT - 66f), new Vector2(168f, MEDIA_HEIGHT + 66f));
            HouseAdUi.Box(frame, HouseAdUi.Card, 34f);
            var icon = HouseAdUi.Element(frame, "Icon", new Vector2(8f, 8f), new Vector2(-8f, -8f), Vector2.Zero, Vector2.One);
            HouseAdUi.Box(icon, ColorF.White, 0f, HouseAdArt.Icon(product));

            var rating = HouseAdUi.Element(card, "Rating", new Vector2(190f, MEDIA_HEIGHT + 8f), new Vector2(590f, MEDIA_HEIGHT + 60f));
            HouseAdUi.Text(rating, product.SocialContext, 26f, HouseAdUi.Muted);
            var name = HouseAdUi.Element(card, "Name", new Vector2(40f, MEDIA_HEIGHT + 86f), new Vector2(580f, MEDIA_HEIGHT + 156f));
            HouseAdUi.Text(name, product.Name, 54f, HouseAdUi.Ink, bold: true);
            var tagline = HouseAdUi.Element(card, "Tagline", new Vector2(40f, MEDIA_HEIGHT + 160f), new Vector2(580f, MEDIA_HEIGHT + 210f));
            HouseAdUi.Text(tagline, product.Tagline, 30f, HouseAdUi.Readable(product.Accent), bold: true);
            var body = HouseAdUi.Element(card, "Body", new Vector2(40f, MEDIA_HEIGHT + 222f), new Vector2(580f, MEDIA_HEIGHT + 330f));
            HouseAdUi.Text(body, product.Body, 30f, HouseAdUi.Muted, align: TextAlign.TopLeft);
            var by = HouseAdUi.Element(card, "Advertiser", new Vector2(40f, MEDIA_HEIGHT + 340f), new Vector2(580f, MEDIA_HEIGHT + 380f));
            HouseAdUi.Text(by, HouseProduct.ADVERTISER, 24f, HouseAdUi.Muted);

            // Anchored to the card's bottom, so it starts at 760 from the top, 31.25 below the
            // advertiser line's end at 728.75.
            var cta = HouseAdUi.Element(card, "CallToAction", new Vector2(40f, -140f), new Vector2(-40f, -40f), new Vector2(0f, 1f), new Vector2(1f, 1f));
            HouseAdUi.Control(cta, product.Accent, 50f, ad.LeaveApplication);
            HouseAdUi.Caption(cta, product.CallToAction, 40f, HouseAdUi.InkOn(product.Accent));

            // Until the close control shows, a ring with the seconds left sits in its place.
            var corner = new Vector2(-110f, 30f);
            // Shares its 80 x 80 corner box with the close control, so one replaces the other in
            // place; radius 40 makes both round.
            _countdown = HouseAdUi.Element(Root, "Countdown", corner, corner + new Vector2(80f, 80f), new Vector2(1f, 0f));
            HouseAdUi.Box(_countdown, HouseAdUi.Glass, 40f);
            _countdownText = HouseAdUi.Caption(_countdown, string.Empty, 34f, ColorF.White);
            _close = HouseAdUi.Element(Root, "Close", corner, corner + new Vector2(80f, 80f), new Vector2(1f, 0f));
            HouseAdUi.Control(_close, new(1f, 1f, 1f, 0.9f), 40f, ad.Close);
            HouseAdUi.Caption(_close, "\u2715", 38f, HouseAdUi.Ink);
            _close.SetActive(false);
            // Fills in the first number before any frame is drawn, and shows the close control at
            // once if the delay is zero. It must come last, since it uses both corner elements.
            Tick(0f);
        }

        public GameObject Root { get; }

        public void Tick(float unscaledDelta)
        {
            _remaining -= unscaledDelta;
            if (_remaining <= 0)
            {
                // The driver keeps ticking after the countdown ends; this makes the swap happen
                // only once.
                if (!_close.ActiveSelf)
                {
                    _close.SetActive(true);
                    _countdown.SetActive(false);
                }

                return;
            }

            // Rounded up, so a delay of 2.5 shows 3, then 2 from two seconds left, then 1, and
            // never 0.
            var second = (int)Math.Ceiling(_remaining);
            // Writes the text only when the number changes, not on every frame.
            if (second != _shownSecond)
            {
                _shownSecond = second;
                _countdownText.Text = second.ToString(CultureInfo.InvariantCulture);
            }
        }
    }
}
