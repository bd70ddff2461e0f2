namespace Engine.Assets;

/// <summary>An asset file whose content cannot be read as its kind.</summary>
public sealed class AssetFormatException(string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>
    /// Whether an exception is what damaged or hostile content provokes in a reader (a JSON value of the wrong
    /// kind, a type without the constructor a field needs, bad UTF-8, an index past the data …): anything but
    /// the process running out of memory, a stop, or a bundle unloaded under the read.
    /// </summary>
    public static bool IsMalformedInput(Exception e) =>
        e is not (OutOfMemoryException or ThreadInterruptedException or OperationCanceledException or ObjectDisposedException);

    /// <summary>The exception as an <see cref="AssetFormatException"/> (itself when it already is one).</summary>
    public static AssetFormatException From(Exception e) => e as AssetFormatException ?? new AssetFormatException(e.Message, e);
}
