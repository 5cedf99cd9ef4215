namespace Zimbrel.Server;

/// <summary>An app offered for an install reward. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class App
{
    public int aid;

    public string? package;

    public string? aname;

    public string? url;

    public int coin;
}
