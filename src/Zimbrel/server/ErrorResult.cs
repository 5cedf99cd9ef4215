namespace Zimbrel.Server;

/// <summary>One entry of a reply's error list; errorcode 0 means success. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class ErrorResult
{
    public int errorcode;

    public string? errormsg;
}
