namespace Zimbrel.Server;

/// <summary>Task state returned with a round's coins; coins is kept as the JSON value came. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class ResultOfCoin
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

    public object? coins;

    public string? taskTyep;
}
