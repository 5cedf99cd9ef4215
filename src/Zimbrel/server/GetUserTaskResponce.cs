namespace Zimbrel.Server;

/// <summary>Reply to GetUserTask and UpdateCoinValue. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class GetUserTaskResponce
{
    public List<ErrorResult>? errorResult;

    public List<Result>? result;

    public List<WalletEntity>? walletEntity;
}
