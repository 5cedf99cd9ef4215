namespace Zimbrel.Server;

/// <summary>Task state returned with a click; taskstatus is a text here. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class SuccessClickResult
{
    public UserTableEntity? userTableEntity;

    public string? userremaningdataid;

    public string? remeningspin;

    public string? taskstatus;

    public string? dailycheckincoin;

    public string? clickcoin;

    public string? funreward;

    public string? clickCount;

    public string? toDay;

    public string? taskTyep;
}
