using Zimbrel.Engine.Components;
using Zimbrel.Engine.Logging;

namespace Zimbrel.Platform.House;

/// <summary>
/// Runs the house adverts on the frame loop: due load outcomes, then the screens on show (their
/// countdowns and motion). Lives on the adverts' canvas, kept across scene loads.
/// </summary>
internal sealed class HouseAdDriver : Component
{
    // Room up front, so that an advert's load coming due in play does not grow them.
    private readonly List<(double Due, int Frame, Action Action)> _timers = new(8);
    private readonly List<IHouseAdScreen> _screens = new(4);
    private readonly List<Action> _due = new(8);

    /// <summary>
    /// Runs <paramref name="action"/> on the first frame at least <paramref name="seconds"/> of real
    /// time from now, and never in the frame that asked.
    /// </summary>
    public void After(double seconds, Action action) =>
        _timers.Add((Time.UnscaledTimeSinceStart + Math.Max(seconds, 0), Time.FrameCount, action));

    public void Add(IHouseAdScreen screen) => _screens.Add(screen);

    public void Remove(IHouseAdScreen screen) => _screens.Remove(screen);

    public override void Update()
    {
        var now = Time.UnscaledTimeSinceStart;
        for (var i = 0; i < _timers.Count; i++)
        {
            if (_timers[i].Due <= now && _timers[i].Frame < Time.FrameCount)
            {
                _due.Add(_timers[i].Action);
                _timers.RemoveAt(i--);
            }
        }

        // In the order asked; an outcome may ask for a new load, which waits for its own moment.
        foreach (var action in _due)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                DebugLog.LogError("House advert failed: " + e.Message);
            }
        }

        _due.Clear();
        for (var i = _screens.Count - 1; i >= 0; i--)
        {
            // A screen may close itself (or another) while ticking.
            if (i >= _screens.Count)
            {
                continue;
            }

            try
            {
                _screens[i].Tick(Time.UnscaledDeltaTime);
            }
            catch (Exception e)
            {
                DebugLog.LogError("House advert failed: " + e.Message);
            }
        }
    }
}
