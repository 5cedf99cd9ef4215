namespace Zimbrel.Server;

/// <summary>Verification reply; no call of this app returns it. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class VerifyResponce
{
    public List<ErrorResult>? errorResult;

    public List<VerifyResult>? result;

    public List<WalletEntity>? walletEntity;
}
