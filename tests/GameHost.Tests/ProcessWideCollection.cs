namespace GameHost.Tests;

/// <summary>
/// Tests that change what the process holds once, and that every launch reads: they run alone, after the tests
/// that run side by side. Each class that names this collection says what it changes.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "process-wide";
}
