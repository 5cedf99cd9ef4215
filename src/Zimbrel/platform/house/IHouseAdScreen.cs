using Zimbrel.Engine.Scenes;

namespace Zimbrel.Platform.House;

/// <summary>A house advert on show that moves with time.</summary>
internal interface IHouseAdScreen
{
    /// <summary>The screen's root object on the adverts' canvas; none for a screen drawn in the app's own elements.</summary>
    GameObject? Root { get; }

    /// <summary>Once per frame while on show; <paramref name="unscaledDelta"/> is the frame's real seconds.</summary>
    void Tick(float unscaledDelta);
}
