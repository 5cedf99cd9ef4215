namespace Zimbrel.Platform;

/// <summary>The share sheet of tests: it keeps every request, in order.</summary>
public sealed class ScriptedShareSheet : IShareSheet
{
    private readonly List<ShareRequest> _opened = [];

    public IReadOnlyList<ShareRequest> Opened => _opened;

    public void Open(ShareRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _opened.Add(request);
    }
}
