namespace Zimbrel.Server;

/// <summary>The user's wallet; walletamount is the coin balance. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class WalletEntity
{
    public Usertableentity? userTableEntity;

    public string? userwalletid;

    public int walletamount;

    public string? alltimeearing;
}
