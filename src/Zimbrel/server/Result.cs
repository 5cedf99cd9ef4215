namespace Zimbrel.Server;

/// <summary>Task state of the user. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class Result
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
