using System.Collections.Concurrent;

namespace GameHost.Framework.Platform.Package;

/// <summary>
/// What the desktop activity's <c>getAssets</c> returns: a token whose raw handle is handed to the native
/// library (<see cref="NativeScriptLibrary.NativeSetJavaAssetManager"/>). The package it opens is always the
/// running engine's package folder.
/// </summary>
public sealed class DesktopAssetManager
{
    private static readonly ConcurrentDictionary<IntPtr, DesktopAssetManager> Issued = new();
    private static long _lastHandle;

    private readonly IntPtr _handle;

    public DesktopAssetManager()
    {
        _handle = new IntPtr(Interlocked.Increment(ref _lastHandle));
        Issued[_handle] = this;
    }

    /// <summary>The raw reference, never zero.</summary>
    public IntPtr GetRawObject() => _handle;

    internal static bool IsIssued(IntPtr handle) => Issued.ContainsKey(handle);
}
