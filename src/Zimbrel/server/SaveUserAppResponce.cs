namespace Zimbrel.Server;

/// <summary>Reply to SaveUserApp. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class SaveUserAppResponce
{
    public List<ErrorResult>? errorResult;

    public List<SaveUserAppResult>? result;

    public List<WalletEntity>? walletEntity;
}
