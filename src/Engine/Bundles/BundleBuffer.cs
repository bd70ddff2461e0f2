namespace Engine.Bundles;

/// <summary>
/// A slice of a <see cref="BundleBuffers"/> chunk lent for a small bundle file's bytes: <see cref="Capacity"/> bytes
/// from <see cref="Offset"/> in <see cref="Array"/>, given back once with <see cref="BundleBuffers.Return"/>.
/// </summary>
internal readonly struct BundleBuffer
{
    internal BundleBuffer(byte[] array, int offset, int capacity, object chunk, int slice, int home)
    {
        Array = array;
        Offset = offset;
        Capacity = capacity;
        Chunk = chunk;
        Slice = slice;
        Home = home;
    }

    public byte[] Array { get; }

    public int Offset { get; }

    public int Capacity { get; }

    /// <summary>Whether this is a lent slice (the default value is none).</summary>
    public bool IsLent => Array is not null;

    internal object Chunk { get; }

    internal int Slice { get; }

    // The free list of the thread that rented the slice (and had the file written into it): where it goes back.
    internal int Home { get; }

    public Span<byte> Span => Array.AsSpan(Offset, Capacity);
}
