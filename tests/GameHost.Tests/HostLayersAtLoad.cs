using System.Runtime.CompilerServices;

namespace GameHost.Tests;

/// <summary>The host's start-up announces its layers before anything runs; so do the tests, before the first one.</summary>
internal static class HostLayersAtLoad
{
#pragma warning disable CA2255 // The test assembly stands where the program's entry would.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => HostLayers.Install();
}
