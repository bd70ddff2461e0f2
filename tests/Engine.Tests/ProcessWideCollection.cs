using Xunit;

namespace Engine.Tests;

/// <summary>
/// Tests of what the process holds once (the console log, the layer names, the launch services outside a
/// runtime, runtime-start notices, the allocation counter and the collector, the default font's glyphs that every
/// text without a font of its own lays out with): they run alone, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "process-wide";
}
