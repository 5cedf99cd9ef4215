namespace Zimbrel.Server;

/// <summary>Network reply; no call of this app returns it. Filled by <see cref="ApiService.ConvertToObject{T}"/>.</summary>
public sealed class GetNetworkResponce
{
    public List<ErrorResult>? errorResult;

    public List<Usertableentity>? result;
}
