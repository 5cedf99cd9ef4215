namespace Zimbrel.Server;

/// <summary>A help query sent earlier. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class QueryHistoryResult
{
    public string? queryId;

    public string? requestdate;

    public string? status;

    public string? msg;
}
