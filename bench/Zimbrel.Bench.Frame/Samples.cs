/*
 * Keeps durations in the order they were added and sorts a copy for each percentile asked, so
 * adding stays cheap while a bench is measuring.
 */
namespace Zimbrel.Bench.Frame;

/// <summary>Durations in milliseconds, summarised by rank.</summary>
internal sealed class Samples
{
    private readonly List<double> _values;

    public Samples(int capacity = 0) => _values = new List<double>(capacity);

    public int Count => _values.Count;

    public void Add(double milliseconds) => _values.Add(milliseconds);

    public double Median => Percentile(0.5);

    public double P99 => Percentile(0.99);

    public double Max => _values.Count == 0 ? double.NaN : Math.Round(_values.Max(), 4);

    public double Percentile(double p)
    {
        if (_values.Count == 0)
        {
            return double.NaN;
        }

        var sorted = _values.Order().ToArray();
        // Nearest rank without interpolation: 0.5 of four samples gives ceil(2) - 1 = 1, the
        // second smallest.
        var index = (int)Math.Ceiling(p * sorted.Length) - 1;
        return Math.Round(sorted[Math.Clamp(index, 0, sorted.Length - 1)], 4);
    }
}
