namespace Zimbrel.Server;

/// <summary>Reply to GetCoins. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class CoinResult
{
    public List<ErrorResult>? errorResult;

    public List<ResultOfCoin>? result;

    public List<WalletEntity>? walletEntity;
}
