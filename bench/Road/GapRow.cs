using System.Globalization;

namespace Bench.Road;

/// <summary>
/// One gap of the road as the frames file holds it, kept as numbers while the road runs and written as text at
/// its end: the road's own bookkeeping should not allocate in the frames it measures.
/// </summary>
public readonly record struct GapRow(string Phase, long Frame, double GapMs, double StepMs, string StartStep, int Collections, double PauseMs, double AllocatedKb)
{
    public const string Header = "phase,frame,interval_ms,step_ms,start_step,collections,pause_ms,allocated_kb";

    public string Line() => string.Format(CultureInfo.InvariantCulture, "{0},{1},{2:0.00},{3:0.00},{4},{5},{6:0.00},{7:0.0}",
        Phase, Frame, GapMs, StepMs, StartStep, Collections, PauseMs, AllocatedKb);
}
