using Zimbrel.Engine.Components;

namespace Zimbrel.Bench.Hub;

/// <summary>Remembers the frame in which the pointer last went down, as the UI saw it. Kept across loads.</summary>
internal sealed class PressProbe : Component
{
    public int DownFrame { get; private set; } = -1;

    public override void Update()
    {
        if (Input.RawPointerWentDown)
        {
            DownFrame = Time.FrameCount;
        }
    }
}
