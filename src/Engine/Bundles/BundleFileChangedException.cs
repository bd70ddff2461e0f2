namespace Engine.Bundles;

/// <summary>
/// A bundle's file is no longer the one it opened (truncated, written to, or another file in its place once the
/// kept descriptor was closed): its directory no longer describes the bytes, so nothing more is read from it.
/// </summary>
internal sealed class BundleFileChangedException(string message) : IOException(message);
