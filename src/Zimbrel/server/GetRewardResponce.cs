namespace Zimbrel.Server;

/// <summary>Reward reply; no call of this app returns it. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class GetRewardResponce
{
    public List<ErrorResult>? errorResult;

    public List<Result>? result;

    public List<WalletEntity>? walletEntity;
}
