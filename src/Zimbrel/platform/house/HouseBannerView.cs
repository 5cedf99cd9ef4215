/*
 * Keeps one banner strip on the shared advert canvas and swaps it when a new product arrives.
 * LoadAd asks the platform for an outcome, which comes back on a later frame: a product replaces
 * the strip, while a failure leaves the old one standing. Show and Hide record a wish that
 * outlives the strip, so they work before, during or after a load. Destroy is final and silences
 * outcomes still on their way.
 */
using System.Numerics;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;

namespace Zimbrel.Platform.House;

/// <summary>
/// A house banner: a strip across the window's bottom (or top) with a product's icon, name,
/// tagline and action. It shows once loaded unless hidden; a reload keeps the old strip until the
/// new one arrives. Events come on the frame loop.
/// </summary>
internal sealed class HouseBannerView : IBannerView
{
    /// <summary>The strip's height as a share of the canvas width: the standard 320 x 50 banner.</summary>
    public const float HEIGHT_SHARE = 50f / 320f;

    private readonly HouseAdPlatform _platform;
    private readonly AdPosition _position;
    private GameObject? _strip;
    /// <summary>
    /// Number of the newest request. After two quick loads it is 2, so the first outcome, holding
    /// 1, is dropped.
    /// </summary>
    private int _load;
    private bool _hidden;
    private bool _destroyed;

    public HouseBannerView(HouseAdPlatform platform, string unitId, AdPosition position)
    {
        _platform = platform;
        UnitId = unitId;
        _position = position;
    }

    public string UnitId { get; }

    public event EventHandler? Loaded;

    public event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;

    /// <summary>On screen now.</summary>
    public bool IsVisible => _strip is { IsAlive: true, ActiveSelf: true };

    public void LoadAd(AdRequest request)
    {
        if (_destroyed)
        {
            return;
        }

        var load = ++_load;
        _platform.ScheduleLoad((product, error) =>
        {
            // A dropped outcome raises no event, yet the platform has already used up a random
            // draw and perhaps a product for it.
            if (_destroyed || load != _load)
            {
                return;
            }

            if (product is null)
            {
                FailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(error ?? HouseAdPlatform.NO_FILL));
                return;
            }

            RemoveStrip();
            _strip = Build(product);
            // Set before Loaded is raised, so a handler sees the right IsVisible and its own Show
            // or Hide acts on the new strip.
            _strip.SetActive(!_hidden);
            Loaded?.Invoke(this, EventArgs.Empty);
        });
    }

    public void Show()
    {
        _hidden = false;
        if (!_destroyed && _strip is { IsAlive: true } strip)
        {
            strip.SetActive(true);
        }
    }

    public void Hide()
    {
        _hidden = true;
        if (_strip is { IsAlive: true } strip)
        {
            strip.SetActive(false);
        }
    }

    public void Destroy()
    {
        _destroyed = true;
        RemoveStrip();
    }

    private void RemoveStrip()
    {
        if (_strip is { } strip)
        {
            _strip = null;
            _platform.Runtime.Destroy(strip);
        }
    }

    private GameObject Build(HouseProduct product)
    {
        var canvas = _platform.Canvas;
        // A reference width of 640 gives a height of 100; the examples below use that height.
        var height = _platform.Runtime.Ui.ReferenceSize.X * HEIGHT_SHARE;
        var bottom = _position == AdPosition.Bottom;
        // Y runs downwards, so anchor 1 is the canvas's bottom edge and the offsets -100 to 0 lie
        // just inside it. Any position other than Bottom goes to the top.
        var strip = HouseAdUi.Element(
            canvas,
            "Banner",
            new Vector2(0f, bottom ? -height : 0f),
            new Vector2(0f, bottom ? 0f : height),
            new Vector2(0f, bottom ? 1f : 0f),
            new Vector2(1f, bottom ? 1f : 0f));
        HouseAdUi.Box(strip, HouseAdUi.Card);
        var edge = HouseAdUi.Element(strip, "Edge", new Vector2(0f, bottom ? 0f : -2f), new Vector2(0f, bottom ? 2f : 0f), new Vector2(0f, bottom ? 0f : 1f), new Vector2(1f, bottom ? 0f : 1f));
        HouseAdUi.Box(edge, new ColorF(0f, 0f, 0f, 0.12f));

        // At height 100 the inset is 14 and the icon 72, spanning 21 to 93 from the left.
        var inset = height * 0.14f;
        var iconSize = height - (2f * inset);
        var icon = HouseAdUi.Element(strip, "Icon", new Vector2(inset * 1.5f, inset), new Vector2((inset * 1.5f) + iconSize, inset + iconSize));
        HouseAdUi.Box(icon, ColorF.White, 0f, HouseAdArt.Icon(product));

        var textLeft = (inset * 2.6f) + iconSize;
        var ctaWidth = height * 1.5f;
        // Measured from the right edge: the text ends at -185 and the button starts at -171, one
        // inset apart.
        var textRight = -ctaWidth - (inset * 2.5f);
        var name = HouseAdUi.Element(strip, "Name", new Vector2(textLeft, inset * 0.6f), new Vector2(textRight, height * 0.55f), Vector2.Zero, new Vector2(1f, 0f));
        HouseAdUi.Text(name, product.Name, height * 0.3f, HouseAdUi.Ink, bold: true);
        HouseAdUi.AdBadge(strip, new Vector2(textLeft, height * 0.58f), height * 0.26f);
        // The badge is 41.6 wide at height 100, so starting 50 past the text's left edge clears it
        // by 8.4.
        var tagline = HouseAdUi.Element(strip, "Tagline", new Vector2(textLeft + (height * 0.5f), height * 0.52f), new Vector2(textRight, height - (inset * 0.4f)), Vector2.Zero, new Vector2(1f, 0f));
        HouseAdUi.Text(tagline, product.Tagline, height * 0.21f, HouseAdUi.Muted);

        var cta = HouseAdUi.Element(strip, "CallToAction", new Vector2(-ctaWidth - (inset * 1.5f), height * 0.2f), new Vector2(-inset * 1.5f, height * 0.8f), new Vector2(1f, 0f), new Vector2(1f, 0f));
        HouseAdUi.Control(cta, product.Accent, height * 0.3f, () => { });
        HouseAdUi.Caption(cta, product.CallToAction, height * 0.22f, HouseAdUi.InkOn(product.Accent));
        return strip;
    }
}
