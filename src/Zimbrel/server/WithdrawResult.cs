namespace Zimbrel.Server;

/// <summary>The withdrawal just requested. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class WithdrawResult
{
    public string? withdrawid;

    public string? mobilenumber;

    public string? withdrawDate;

    public string? withdrawstatus;

    public string? withdrawmessage;

    public UserTableEntity? userTableEntity;

    public PlanTableEntity? planTableEntity;
}
