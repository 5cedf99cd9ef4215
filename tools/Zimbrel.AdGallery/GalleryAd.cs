namespace Zimbrel.AdGallery;

/// <summary>The house advert the gallery shows.</summary>
public enum GalleryAd
{
    Interstitial,
    Video,
    Banner,
    Native,
}
