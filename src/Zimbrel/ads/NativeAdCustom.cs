using Zimbrel.Engine.Components;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Platform;
using Zimbrel.Store;

namespace Zimbrel.Ads;

/// <summary>
/// The hub's native advert: loads one for the native unit id the reward server sent and lays it
/// out in the app's own card elements. A failed load is only logged; the next <see cref="LoadAd"/>
/// (the hub's page openers) tries again. The advert is disposed when the component goes, and every
/// frame while it is active and the back key is held or the hub's main screen shows. The card's
/// <see cref="content"/> shows only while a loaded advert fills it. Frame loop's thread.
/// </summary>
public sealed class NativeAdCustom : Component
{
    public const string NATIVE_SCENE = "NativeBannerAdScene";

    public INativeAd? nativeAd;

    /// <summary>The object the advert is registered as shown on.</summary>
    public GameObject? thisReferenceObject;

    public Label? advertiserName;
    public Label? socialContext;
    public Label? body;
    public Label? sponsored;
    public GameObject? mediaView;
    public GameObject? iconImage;
    public Button? callToActionButton;
    public AdChoicesMark? adChoices;

    /// <summary>The card's filled part; hidden while no loaded advert fills it (optional).</summary>
    public GameObject? content;

    public DataService? dataService;

    /// <summary>Whether the hub's main screen shows; linked by the hub (read through its controller).</summary>
    public Func<bool>? isMainScreenShown;

    public override void Awake()
    {
        Log("Native ad ready to load.");
        dataService = AdStore.Open(Runtime);
    }

    public override void Start() => LoadAd();

    public void LoadAd()
    {
        // Also empties the card until the new advert fills it.
        DisposeAd();
        dataService ??= AdStore.Open(Runtime);
        var ad = AdPlatform.For(Runtime).RewardedVideo.CreateNativeAd(dataService.GetNativeId());
        nativeAd = ad;
        Log("NativeId is :- " + ad.PlacementId);
        try
        {
            ad.Register(thisReferenceObject ?? GameObject);
            ad.Loaded = () => OnLoaded(ad);
            ad.MediaDownloaded = () => Log("Native ad media downloaded");
            ad.FailedWithError = error => Log("Native ad failed to load with error: " + error);
            ad.ImpressionLogged = () => Log("Native ad logged impression.");
            ad.Clicked = () => Log("Native ad clicked.");
            ad.LoadAd();
            Log("Native ad loading...");
        }
        catch (Exception)
        {
            // A failure to set up the load leaves the card empty; the next opening tries again.
        }
    }

    /// <summary>Disposes the current advert, if any, and empties the card.</summary>
    public void DisposeAd()
    {
        if (nativeAd is not null)
        {
            nativeAd.Dispose();
            nativeAd = null;
        }

        content?.SetActive(false);
    }

    public void Log(string text) => DebugLog.Log(text);

    /// <summary>Loads the native advert scene; nothing in the hub calls it.</summary>
    public void NextScene() => Scenes.Load(NATIVE_SCENE);

    public override void Update()
    {
        if (Input.BackHeld || isMainScreenShown?.Invoke() == true)
        {
            DisposeAd();
        }
    }

    public override void OnDestroy()
    {
        DisposeAd();
        dataService?.Dispose();
        dataService = null;
    }

    private void OnLoaded(INativeAd ad)
    {
        if (mediaView is not null && callToActionButton is not null && iconImage is not null)
        {
            ad.RegisterViewForInteraction(mediaView, callToActionButton, iconImage);
        }

        Log("Native ad loaded and is " + (ad.IsValid() ? "valid" : "invalid") + ".");
        adChoices?.SetAd(ad);
        SetText(advertiserName, ad.AdvertiserName);
        SetText(socialContext, ad.SocialContext);
        SetText(body, ad.Body);
        SetText(sponsored, ad.SponsoredTranslation);
        SetText(callToActionButton?.GameObject.GetComponentInChildren<Label>(includeInactive: true), ad.CallToAction);
        content?.SetActive(true);
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
