/*
 * Builds the advert card under a hub page in two layers: a placeholder text on the card and,
 * created after it, a content object holding the advert's parts. The content starts inactive,
 * which leaves the placeholder showing. Build then adds NativeAdCustom to the card and gives it
 * references to the parts, and the caller receives that component. Line makes the text rows, and
 * HubRect reaches a label's rectangle to resize it.
 */
using System.Numerics;
using Zimbrel.Ads;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Platform;
using Zimbrel.Ui;

namespace Zimbrel.Scenes.Menu;

/// <summary>
/// The native advert card of a hub page: a card with the <see cref="NativeAdCustom"/> component
/// whose content (icon, advertiser, sponsored mark, body, social line, media, action button,
/// ad-choices mark) shows only while a loaded advert fills it; until then a quiet "Advertisement".
/// </summary>
public static class NativeAdCardBuilder
{
    public static NativeAdCustom Build(GameObject page, Func<bool> mainScreenShown)
    {
        var card = Widgets.Card(page, "NativeAd");
        card.CornerRadius = Theme.RadiusM;
        var o = card.GameObject;
        Widgets.Text(o, "Placeholder", "Advertisement", Theme.CaptionSize, Theme.InkFaint).Fill();

        var content = o.Runtime.CreateObject("Content", o);
        content.AddComponent<UiRect>(r => r.Stretch());
        // The content has its own fill with the card's corner radius, so once active it lies over
        // the placeholder without squaring the corners.
        content.AddComponent<UiImage>(i =>
        {
            i.Color = Theme.Surface;
            i.CornerRadius = Theme.RadiusM;
        });
        var icon = Widgets.Element(content, "Icon").AddComponent<UiImage>(i => i.CornerRadius = Theme.RadiusS)
            .At(Vector2.Zero, new Vector2(Theme.SpaceM + 34f, Theme.SpaceM + 34f), new Vector2(68f, 68f));
        // The text column starts at 108, to the right of the icon; with a width of 300, Line
        // centres it at 258.
        var name = Line(content, "Advertiser", Theme.LabelSize, Theme.Ink, true, 108f, 34f, 300f);
        var sponsored = Line(content, "Sponsored", 22f, Theme.InkMuted, false, 108f, 64f, 300f);
        var social = Line(content, "Social", 22f, Theme.InkMuted, false, 108f, 90f, 300f);
        var body = Line(content, "Body", Theme.CaptionSize, Theme.Ink, false, Theme.SpaceM, 152f, 420f);
        // Line turns wrapping off and sizes the box for a single row, so both are overridden here,
        // after the call, to give the body a 420 by 70 block.
        body.WordWrap = true;
        HubRect(body).SizeDelta = new Vector2(420f, 70f);
        var media = Widgets.Element(content, "Media").AddComponent<UiImage>(i => i.CornerRadius = Theme.RadiusS)
            .At(new Vector2(1f, 0f), new Vector2(-Theme.SpaceM - 78f, 76f), new Vector2(156f, 88f));
        // Same width and right offset as the media above, so the two share their left and right
        // edges.
        var action = Widgets.Button(content, "CallToAction", "Open", ButtonKind.Primary)
            .At(new Vector2(1f, 1f), new Vector2(-Theme.SpaceM - 78f, -Theme.SpaceM - 24f), new Vector2(156f, 52f));
        var actionLabel = action.GameObject.GetChild(0).GetComponent<Label>()!;
        actionLabel.FontSize = 24f;
        actionLabel.WordWrap = false;
        // Insets of 4 leave 148 of the button's 156 for a caption that cannot wrap.
        actionLabel.Fill(4f, 0f, 4f, 0f);
        var choices = Widgets.Text(content, "AdChoices", string.Empty, 18f, Theme.InkFaint, align: TextAlign.MiddleRight)
            .At(new Vector2(1f, 0f), new Vector2(-Theme.SpaceM - 60f, 16f), new Vector2(120f, 22f));
        // The mark sits on the same object as the label it is given, so the two are shown and
        // hidden together.
        var mark = choices.GameObject.AddComponent<AdChoicesMark>(m => m.label = choices);
        content.SetActive(false);

        return o.AddComponent<NativeAdCustom>(n =>
        {
            n.thisReferenceObject = o;
            n.advertiserName = name;
            n.sponsored = sponsored;
            n.body = body;
            n.socialContext = social;
            n.iconImage = icon.GameObject;
            n.mediaView = media.GameObject;
            n.callToActionButton = action;
            n.adChoices = mark;
            n.content = content;
            // Passed on as a function and not called here, so the component can ask for the
            // current state later.
            n.isMainScreenShown = mainScreenShown;
        });
    }

    private static UiRect HubRect(Label label) => label.GameObject.GetComponent<UiRect>()!;

    /// <summary>
    /// Takes the left edge and the vertical centre, and adds half the width because At expects a
    /// centre. The height follows the font: size 22 gives 28.6. Rich text is off so that markup in
    /// an advert's text appears as plain characters.
    /// </summary>
    private static Label Line(GameObject content, string name, float size, ColorF color, bool bold, float left, float y, float width)
    {
        var label = Widgets.Text(content, name, string.Empty, size, color, bold, TextAlign.MiddleLeft)
            .At(Vector2.Zero, new Vector2(left + (width / 2f), y), new Vector2(width, size * 1.3f));
        label.RichText = false;
        label.WordWrap = false;
        return label;
    }
}
