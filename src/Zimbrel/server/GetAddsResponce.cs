namespace Zimbrel.Server;

/// <summary>Reply to GetAds: advert ids, offered and rewarded apps, reward bands. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class GetAddsResponce
{
    public List<ErrorResult>? errorResult;

    public List<AddsResult>? result;

    public List<App>? apps;

    public List<Userapp>? userapps;

    public List<RewardApp>? rewardapp;
}
