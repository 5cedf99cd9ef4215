namespace Zimbrel.Server;

/// <summary>The help query just sent; its id comes under the key "query_id". Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class SendQueryResult
{
    [Newtonsoft.Json.JsonProperty("query_id")]
    public string? query_id;

    public string? msg;

    public string? requestdate;

    public string? status;
}
