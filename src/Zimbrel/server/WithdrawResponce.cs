namespace Zimbrel.Server;

/// <summary>Reply to WithdrawCoins. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class WithdrawResponce
{
    public List<ErrorResult>? errorResult;

    public List<WithdrawResult>? result;

    public List<WalletEntity>? walletEntity;
}
