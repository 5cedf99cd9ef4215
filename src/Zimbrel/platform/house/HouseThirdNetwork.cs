namespace Zimbrel.Platform.House;

/// <summary>The desktop has no third network: a listener may be set, and no result ever comes.</summary>
internal sealed class HouseThirdNetwork : IThirdVideoNetwork
{
    public IThirdVideoListener? Listener { get; set; }
}
