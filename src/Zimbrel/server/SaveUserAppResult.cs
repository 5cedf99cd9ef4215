namespace Zimbrel.Server;

/// <summary>The app just rewarded; coin is a text here. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class SaveUserAppResult
{
    public int aid;

    public string? package;

    public string? aname;

    public string? url;

    public string? coin;
}
