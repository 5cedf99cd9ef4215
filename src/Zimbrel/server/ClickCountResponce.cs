namespace Zimbrel.Server;

/// <summary>Click counter reply; no call of this app returns it. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class ClickCountResponce
{
    public List<ErrorResult>? errorResult;

    public List<WalletEntity>? walletEntity;

    public List<ClickCountResult>? result;
}
