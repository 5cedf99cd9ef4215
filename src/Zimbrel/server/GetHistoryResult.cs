/*
 * Carries one entry of GetHistoryResponce's result list as plain data; every field can be null, so
 * readers must check first.
 */
namespace Zimbrel.Server;

/// <summary>A past withdrawal. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class GetHistoryResult
{
    public string? withdrawid;

    public UserTableEntity? userTableEntity;

    public string? mobilenumber;

    public PlanTableEntity? planTableEntity;

    public string? withdrawDate;

    public string? withdrawstatus;

    public string? withdrawmessage;
}
