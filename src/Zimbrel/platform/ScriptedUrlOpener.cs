namespace Zimbrel.Platform;

/// <summary>The opener of tests: it applies the desktop's rule and keeps the addresses it would have opened.</summary>
public sealed class ScriptedUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = [];

    public IReadOnlyList<string> Opened => _opened;

    public bool Open(string address)
    {
        if (!WebAddress.CheckOpenable(address))
        {
            return false;
        }

        _opened.Add(address);
        return true;
    }
}
