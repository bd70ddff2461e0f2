namespace GameHost.Framework.Platform.Activity;

/// <summary>The platform side has no class of that name (as a missing activity class on the phone).</summary>
public sealed class PlatformClassNotFoundException(string className)
    : Exception($"the platform has no class '{className}'")
{
    public string ClassName { get; } = className;
}
