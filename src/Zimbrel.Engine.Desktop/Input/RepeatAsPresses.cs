namespace Zimbrel.Engine.Desktop.Input;

/// <summary>
/// Turns a held key's auto-repeats into fresh presses the engine can see: the frame a repeat
/// arrives the key reads as released, the next frame as pressed again. The engine finds presses
/// by comparing held states, so each repeat becomes one more "went down". One per key; window
/// thread only.
/// </summary>
internal sealed class RepeatAsPresses
{
    private bool _reported;
    private bool _pressPending;

    /// <summary>The held state to report this frame, from the real one and whether the keyboard repeated.</summary>
    public bool Report(bool held, bool repeated)
    {
        bool report;
        if (_pressPending)
        {
            _pressPending = false;
            report = held;
        }
        else if (held && repeated && _reported)
        {
            _pressPending = true;
            report = false;
        }
        else
        {
            report = held;
        }

        _reported = report;
        return report;
    }
}
