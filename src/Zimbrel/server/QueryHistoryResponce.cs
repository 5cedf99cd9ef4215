namespace Zimbrel.Server;

/// <summary>Reply to GetQueryHistory. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class QueryHistoryResponce
{
    public List<ErrorResult>? errorResult;

    public List<QueryHistoryResult>? result;
}
