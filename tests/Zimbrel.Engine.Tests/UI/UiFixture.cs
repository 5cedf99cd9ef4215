using System.Numerics;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;

namespace Zimbrel.Engine.Tests.UI;

/// <summary>The bare canvas and placed elements the UI tests build their screens from.</summary>
internal static class UiFixture
{
    public static GameObject NewCanvas(HeadlessHost host)
    {
        var canvas = host.Runtime.CreateObject("canvas");
        canvas.AddComponent<UiCanvas>();
        return canvas;
    }

    /// <summary>An image element at <paramref name="at"/>, in canvas pixels from the bottom-left corner.</summary>
    public static GameObject NewElement(HeadlessHost host, GameObject parent, string name, RectF at)
    {
        var o = host.Runtime.CreateObject(name, parent);
        o.AddComponent<UiRect>(r =>
        {
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            r.OffsetMin = at.Min;
            r.OffsetMax = at.Max;
        });
        o.AddComponent<UiImage>();
        return o;
    }
}
