namespace Zimbrel.Platform;

/// <summary>The device's share sheet. Called on the frame loop's thread; it returns at once.</summary>
public interface IShareSheet
{
    void Open(ShareRequest request);
}
