namespace Zimbrel.Server;

/// <summary>An offered app the user has already been rewarded for. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class Userapp
{
    public int aid;

    public string? package;

    public string? aname;

    public string? url;

    public int coin;
}
