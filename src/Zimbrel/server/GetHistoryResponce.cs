namespace Zimbrel.Server;

/// <summary>Reply to GetHistory. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class GetHistoryResponce
{
    public List<ErrorResult>? errorResult;

    public List<GetHistoryResult>? result;
}
