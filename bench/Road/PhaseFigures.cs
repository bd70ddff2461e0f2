using System.Globalization;

namespace Bench.Road;

/// <summary>
/// The frame times of one phase of the road (present to present): worst, 99th percentile and mean, in
/// milliseconds; and the step's own share of each frame (the rest is the wait for the frame-rate target).
/// </summary>
public sealed class PhaseFigures(string name)
{
    // Room for a long phase, so that the lists do not grow in the frames they time.
    private readonly List<double> _frames = new(4096);
    private readonly List<double> _steps = new(4096);

    public string Name { get; } = name;

    public int Count => _frames.Count;

    public void Add(double frameMilliseconds, double stepMilliseconds)
    {
        _frames.Add(frameMilliseconds);
        _steps.Add(stepMilliseconds);
    }

    public void AddAll(PhaseFigures other)
    {
        _frames.AddRange(other._frames);
        _steps.AddRange(other._steps);
    }

    public double Worst => _frames.Count == 0 ? 0 : _frames.Max();

    public double Mean => _frames.Count == 0 ? 0 : _frames.Average();

    public double WorstStep => _steps.Count == 0 ? 0 : _steps.Max();

    public double MeanStep => _steps.Count == 0 ? 0 : _steps.Average();

    /// <summary>The frame time that 99 % of the phase's frames do not exceed (nearest rank).</summary>
    public double P99
    {
        get
        {
            if (_frames.Count == 0) return 0;
            var sorted = _frames.Order().ToArray();
            var rank = (int)Math.Ceiling(0.99 * sorted.Length);
            return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
        }
    }

    public int Over(double milliseconds) => _frames.Count(f => f > milliseconds);

    public const string Header = "| phase | frames | worst ms | p99 ms | mean ms | frames over 33 ms | worst step ms | mean step ms |\n|---|---:|---:|---:|---:|---:|---:|---:|";

    public string Row() => string.Format(CultureInfo.InvariantCulture, "| {0} | {1} | {2:0.0} | {3:0.0} | {4:0.0} | {5} | {6:0.0} | {7:0.0} |",
        Name, Count, Worst, P99, Mean, Over(33), WorstStep, MeanStep);
}
