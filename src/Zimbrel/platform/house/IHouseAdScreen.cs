namespace Zimbrel.Platform.House;

/// <summary>A house advert on show that moves with time.</summary>
internal interface IHouseAdScreen
{
    /// <summary>Once per frame while on show; <paramref name="unscaledDelta"/> is the frame's real seconds.</summary>
    void Tick(float unscaledDelta);
}
