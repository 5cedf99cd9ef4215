namespace Zimbrel.Server;

/// <summary>Reply to Login. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class LoginResponce
{
    public List<ErrorResult>? errorResult;

    public List<UserApiResponce>? result;

    public List<WalletEntity>? walletEntity;
}
