using System.Diagnostics.CodeAnalysis;
using Engine;

namespace GameHost.Framework.Platform.Package;

/// <summary>
/// What the desktop activity's <c>getAssets</c> returns: a token whose raw handle is handed to the native
/// library (<see cref="NativeScriptLibrary.NativeSetJavaAssetManager"/>). The package it opens is always the
/// running engine's package folder.
/// </summary>
public sealed class DesktopAssetManager
{
    private static long _lastHandle;

    private readonly IntPtr _handle;

    /// <summary>A manager of the launch whose services are <paramref name="launch"/>; its handle is that launch's.</summary>
    public DesktopAssetManager(LaunchServices launch)
    {
        _handle = new IntPtr(Interlocked.Increment(ref _lastHandle));
        launch.Get<IssuedHandles>().Add(_handle);
    }

    /// <summary>The raw reference, never zero.</summary>
    public IntPtr GetRawObject() => _handle;

    /// <summary>Whether the running launch gave out this handle.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the native library's static entry point asks the flow's launch.")]
    internal static bool IsIssued(IntPtr handle) =>
        LaunchServices.Current.Find<IssuedHandles>()?.Contains(handle) == true;

    /// <summary>The handles a launch gave out; they go with it.</summary>
    private sealed class IssuedHandles
    {
        private readonly HashSet<IntPtr> _handles = new();

        public void Add(IntPtr handle)
        {
            lock (_handles) _handles.Add(handle);
        }

        public bool Contains(IntPtr handle)
        {
            lock (_handles) return _handles.Contains(handle);
        }
    }
}
