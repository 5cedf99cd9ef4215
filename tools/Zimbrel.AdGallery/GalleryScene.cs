/*
 * Builds a single scene with a backdrop and, depending on the chosen advert, a mock page for it to
 * sit on. The native card is placed straight into its page as part of the layout. The other kinds
 * attach ShowWhenLoaded, which requests the advert from the runtime's ad platform when the
 * component starts. That platform therefore has to be installed before the scene runs, as Program
 * does.
 */
using System.Numerics;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.Rendering;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Platform;
using Zimbrel.Scenes.Menu;
using Zimbrel.Ui;

namespace Zimbrel.AdGallery;

/// <summary>The gallery's one scene: a page of the app and the chosen advert on it.</summary>
public static class GalleryScene
{
    public const string NAME = "AdGallery";

    /// <summary>
    /// An advert kind without a case of its own gets the score page and ShowWhenLoaded, so a new
    /// kind needs a case in Start too or nothing is requested.
    /// </summary>
    public static void Build(SceneBuilder scene, GalleryAd ad)
    {
        var camera = scene.CreateObject("Camera");
        camera.AddComponent<Camera>(c =>
        {
            c.ClearColor = Theme.Backdrop;
            c.ClearSolidColor = true;
        });
        var canvas = Widgets.Canvas(scene.Runtime);
        Widgets.Backdrop(canvas);
        switch (ad)
        {
            case GalleryAd.Native:
                var page = Widgets.Panel(canvas, "Withdraw", "Withdraw");
                Widgets.Text(page.Root, "Hint", "Choose a plan and where to send it", Theme.BodySize, Theme.InkMuted).AtTop(Theme.HeaderHeight + 40f, new Vector2(640f, 60f));
                Widgets.TextField(page.Root, "Account", "Mobile number").AtTop(Theme.HeaderHeight + 120f, new Vector2(640f, Theme.FieldHeight));
                Widgets.Button(page.Root, "Submit", "Withdraw").AtTop(Theme.HeaderHeight + 240f, new Vector2(640f, Theme.ButtonHeight));
                NativeAdCardBuilder.Build(page.Root, () => false).AtTop(Theme.HeaderHeight + 380f, new Vector2(640f, 200f));
                break;
            case GalleryAd.Banner:
                var history = Widgets.Panel(canvas, "History", "History");
                // Rows are 112 high and 132 apart, which leaves gaps of 20; the first starts 32
                // below the header and the sixth at 32 + 5 * 132 = 692.
                for (var i = 0; i < 6; i++)
                {
                    var row = Widgets.Card(history.Root, "Row" + i).Row(Theme.HeaderHeight + 32f + (i * 132f), 112f, 32f);
                    Widgets.Text(row.GameObject, "Plan", $"Paytm  \u00b7  {100 * (i + 1)} coins", Theme.BodySize, Theme.Ink, bold: true, TextAlign.MiddleLeft).Fill(32f, 0f, 32f, 0f);
                }

                // The callback sets the advert as the component is added, so the field holds the
                // choice by the time Start reads it.
                history.Root.AddComponent<ShowWhenLoaded>(s => s.ad = ad);
                break;
            default:
                // Interstitial and Video both land here: a large score on the backdrop stands in
                // for the game behind a full-screen advert.
                Widgets.Text(canvas, "Score", "27", Theme.DisplaySize * 2f, Theme.InkOnDark, bold: true).AtTop(140f, new Vector2(600f, 200f));
                canvas.AddComponent<ShowWhenLoaded>(s => s.ad = ad);
                break;
        }
    }

    /// <summary>Asks the advert networks for the chosen advert and shows it once it has loaded.</summary>
    private sealed class ShowWhenLoaded : Component
    {
        public GalleryAd ad;

        public override void Start()
        {
            var networks = AdPlatform.For(Runtime);
            // Native has no case because Build does not attach this component for it.
            switch (ad)
            {
                case GalleryAd.Interstitial:
                    var interstitial = networks.BannerInterstitial.CreateInterstitial("gallery");
                    // Subscribed before LoadAd, so that the event cannot be missed however soon
                    // loading finishes.
                    interstitial.Loaded += (_, _) => interstitial.Show();
                    interstitial.LoadAd(AdRequest.Build());
                    break;
                case GalleryAd.Video:
                    var video = networks.RewardedVideo.CreateRewardedVideo("gallery");
                    video.Register(GameObject);
                    // The callback is likewise set before LoadAd; here it is a plain assignment,
                    // so setting it again would replace this one.
                    video.Loaded = () => video.Show();
                    video.LoadAd();
                    break;
                case GalleryAd.Banner:
                    // No handler calls Show here, unlike the two cases above; the banner is just
                    // created at the bottom and loaded.
                    networks.BannerInterstitial.CreateBanner("gallery", AdSize.Banner, AdPosition.Bottom).LoadAd(AdRequest.Build());
                    break;
            }
        }
    }
}
