namespace Zimbrel.Server;

/// <summary>Advert configuration: unit ids and the day's task texts. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class AddsResult
{
    public int addid;

    public string? googleappid;

    public string? bannerid;

    public string? interstilid;

    public string? videoid;

    public string? nativeid;

    public string? v2code;

    public string? todayTaskMsgClick;

    public string? todayTaskMsgDownload;

    public string? todayTaskButtonMsgClick;

    public string? todayTaskButtonMsgDownload;

    public string? downloads;
}
