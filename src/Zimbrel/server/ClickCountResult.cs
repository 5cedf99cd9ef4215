/*
 * Carries one entry of ClickCountResponce.result as plain fields without logic; remeningspin,
 * clickcoin and funreward are nullable text needing parsing before arithmetic, while clickCount is
 * already an int.
 */
namespace Zimbrel.Server;

/// <summary>Click counter state. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class ClickCountResult
{
    public string? userwalleuserremaningdataidtid;

    public UserTableEntity? userTableEntity;

    public string? remeningspin;

    public bool taskstatus;

    public string? dailycheckincoin;

    public string? clickcoin;

    public string? funreward;

    public int clickCount;

    public string? toDay;

    public string? taskTyep;
}
