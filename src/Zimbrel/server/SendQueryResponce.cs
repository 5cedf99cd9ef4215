namespace Zimbrel.Server;

/// <summary>Reply to SendQuery. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class SendQueryResponce
{
    public List<ErrorResult>? errorResult;

    public List<SendQueryResult>? result;
}
