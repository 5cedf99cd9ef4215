namespace Zimbrel.Server;

/// <summary>Reply to Registration. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class RegisterResponce
{
    public List<ErrorResult>? errorResult;

    public List<UserApiResponce>? result;
}
