namespace Zimbrel.Server;

/// <summary>The payout plan nested in a withdrawal. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class PlanTableEntity
{
    public string? planid;

    public string? plancoin;

    public string? rupess;

    public string? paymenttype;
}
