namespace Zimbrel.Store;

/// <summary>Texts of the day's tasks; one row at most. Columns in property order; table named after the class.</summary>
public sealed class TblMessage
{
    public string? todayTaskMsgClick { get; set; }

    public string? todayTaskMsgDownload { get; set; }

    public string? todayTaskButtonMsgClick { get; set; }

    public string? todayTaskButtonMsgDownload { get; set; }
}
