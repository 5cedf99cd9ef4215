namespace Zimbrel.Server;

/// <summary>Daily check-in reply; no call of this app returns it. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class DailtCheckinCoinResponce
{
    public List<ErrorResult>? errorResult;

    public List<ResultOfDailyCheckIn>? result;

    public List<WalletEntity>? walletEntity;
}
