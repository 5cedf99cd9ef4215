namespace Zimbrel.Server;

/// <summary>An installed-app report of the device helper plugin. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class MyUserApp
{
    public int aid;
    public string? aname;
    public string? packagee;
    public string? url;
}
