using System.Numerics;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Platform;
using Zimbrel.Ui;

namespace Zimbrel.Ads;

/// <summary>
/// Builds the hub's native advert card in the app's look, with its <see cref="NativeAdCustom"/>
/// linked: advertiser and "sponsored" line beside the icon, the ad-choices mark top right, the
/// media beside the body text, the social line and the action button at the bottom. The card is
/// <see cref="WIDTH"/> x <see cref="HEIGHT"/> reference pixels; place the returned component's
/// object. Its content stays hidden until an advert has loaded. Works in a scene build.
/// </summary>
public static class NativeAdCard
{
    public const float WIDTH = 640f;
    public const float HEIGHT = 392f;

    private const float PAD = Theme.SpaceM;
    private const float ICON = 80f;
    private const float MEDIA_WIDTH = 300f;
    private const float MEDIA_HEIGHT = MEDIA_WIDTH * 9f / 16f;
    private const float MEDIA_TOP = 116f;

    /// <param name="parent">The page element the card goes on.</param>
    /// <param name="isMainScreenShown">The hub's main-screen check (the advert is disposed while it holds).</param>
    public static NativeAdCustom Build(GameObject parent, Func<bool>? isMainScreenShown = null, string name = "NativeAd")
    {
        ArgumentNullException.ThrowIfNull(parent);
        var runtime = parent.Runtime;
        var holder = runtime.CreateObject(name, parent);
        holder.AddComponent<UiRect>(r => r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(WIDTH, HEIGHT)));
        var card = Widgets.Card(holder, "Content").Fill();
        var content = card.GameObject;

        var icon = Element(content, "Icon", new Vector2(PAD, 20f), new Vector2(ICON, ICON));
        icon.AddComponent<UiImage>(i => i.Color = Theme.SurfaceSunken);
        var advertiser = Line(content, "AdvertiserName", new Vector2(PAD + ICON + Theme.SpaceS, 22f), new Vector2(380f, 42f), Theme.HeadingSize - 4f, Theme.Ink, bold: true);
        var sponsored = Line(content, "Sponsored", new Vector2(PAD + ICON + Theme.SpaceS, 64f), new Vector2(380f, 34f), Theme.CaptionSize, Theme.InkMuted, bold: false);

        var marker = Element(content, "AdChoices", new Vector2(WIDTH - PAD - 140f, 22f), new Vector2(140f, 30f));
        var markText = marker.AddComponent<Label>(l =>
        {
            l.FontSize = Theme.CaptionSize - 4f;
            l.Color = Theme.InkFaint;
            l.Alignment = TextAlign.MiddleRight;
            l.RichText = false;
        });
        var adChoices = marker.AddComponent<AdChoicesMark>(m => m.label = markText);

        var media = Element(content, "MediaView", new Vector2(PAD, MEDIA_TOP), new Vector2(MEDIA_WIDTH, MEDIA_HEIGHT));
        media.AddComponent<UiImage>(i => i.Color = Theme.SurfaceSunken);
        var bodyLeft = PAD + MEDIA_WIDTH + Theme.SpaceM;
        var body = Line(content, "Body", new Vector2(bodyLeft, MEDIA_TOP - 4f), new Vector2(WIDTH - bodyLeft - PAD, MEDIA_HEIGHT + 8f), Theme.CaptionSize + 2f, Theme.InkMuted, bold: false);
        body.Alignment = TextAlign.TopLeft;

        var bottom = MEDIA_TOP + MEDIA_HEIGHT + Theme.SpaceM;
        var social = Line(content, "SocialContext", new Vector2(PAD, bottom), new Vector2(300f, 72f), Theme.CaptionSize, Theme.InkMuted, bold: false);
        var action = Widgets.Button(content, "CallToAction", string.Empty, ButtonKind.Accent);
        var actionRect = action.GameObject.GetComponent<UiRect>()!;
        actionRect.Pivot = Vector2.Zero;
        actionRect.Place(Vector2.Zero, new Vector2(WIDTH - PAD - 260f, bottom), new Vector2(260f, 72f));
        action.GameObject.GetComponent<UiImage>()!.CornerRadius = 36f;

        content.SetActive(false);
        return holder.AddComponent<NativeAdCustom>(n =>
        {
            n.thisReferenceObject = holder;
            n.content = content;
            n.advertiserName = advertiser;
            n.sponsored = sponsored;
            n.socialContext = social;
            n.body = body;
            n.mediaView = media;
            n.iconImage = icon;
            n.callToActionButton = action;
            n.adChoices = adChoices;
            n.isMainScreenShown = isMainScreenShown;
        });
    }

    // An element by its top-left corner and size, inside the card.
    private static GameObject Element(GameObject parent, string name, Vector2 topLeft, Vector2 size)
    {
        var o = parent.Runtime.CreateObject(name, parent);
        o.AddComponent<UiRect>(r =>
        {
            r.Pivot = Vector2.Zero;
            r.Place(Vector2.Zero, topLeft, size);
        });
        return o;
    }

    private static Label Line(GameObject parent, string name, Vector2 topLeft, Vector2 size, float fontSize, Engine.Rendering.ColorF color, bool bold)
    {
        return Element(parent, name, topLeft, size).AddComponent<Label>(l =>
        {
            l.FontSize = fontSize;
            l.Color = color;
            l.Bold = bold;
            l.Alignment = TextAlign.MiddleLeft;
            l.RichText = false;
        });
    }
}
