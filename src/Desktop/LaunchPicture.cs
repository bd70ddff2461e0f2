namespace Desktop;

/// <summary>
/// A picture the window showed while the host started: after <see cref="Step"/>, whose own work took
/// <see cref="StepSeconds"/>, presented at <see cref="PresentedAt"/> (a <see cref="System.Diagnostics.Stopwatch"/> timestamp).
/// </summary>
public readonly record struct LaunchPicture(string Step, long PresentedAt, double StepSeconds);
