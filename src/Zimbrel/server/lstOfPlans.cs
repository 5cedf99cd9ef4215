namespace Zimbrel.Server;

/// <summary>A payout plan. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class lstOfPlans
{
    public string? planid;

    public string? plancoin;

    public string? rupess;

    public string? paymenttype;
}
