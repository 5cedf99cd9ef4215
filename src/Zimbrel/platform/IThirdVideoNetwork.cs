namespace Zimbrel.Platform;

/// <summary>A third advert network that only reports rewarded-video results to one listener.</summary>
public interface IThirdVideoNetwork
{
    /// <summary>The listener the results go to, or none (results are then dropped).</summary>
    IThirdVideoListener? Listener { get; set; }
}
