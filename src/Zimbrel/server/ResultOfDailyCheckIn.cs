namespace Zimbrel.Server;

/// <summary>Task state returned with a daily check-in. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class ResultOfDailyCheckIn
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
