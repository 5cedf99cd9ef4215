namespace Zimbrel.Engine.Tasks;

/// <summary>Yield it to resume at the end of this frame, after particles and before destroys.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();

    private WaitForEndOfFrame()
    {
    }
}
