namespace Zimbrel.Server;

/// <summary>Task state returned with a reward. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class GetRewardResult
{
    public UserTableEntity? userTableEntity;

    public string? userremaningdataid;

    public string? remeningspin;

    public bool taskstatus;

    public string? dailycheckincoin;

    public string? clickcoin;

    public string? funreward;

    public string? clickCount;

    public string? toDay;

    public string? taskTyep;
}
