using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Engine.Assets;

namespace Engine.Film;

/// <summary>
/// Decodes a film's pictures with ffmpeg into RGBA frames of a fixed size (the picture fitted inside it,
/// keeping its aspect ratio, the rest black), read on a worker thread a few frames ahead of the player.
/// </summary>
internal sealed class FilmDecoder : IDisposable
{
    private const int FramesAhead = 4;
    private const string DecoderThreads = "4";
    private readonly Process _process;
    private readonly BlockingCollection<byte[]> _ready = new(FramesAhead);
    private readonly ConcurrentBag<byte[]> _spare = new();
    private readonly Thread _reader;
    private readonly int _frameBytes;
    private volatile bool _ended;
    private volatile bool _disposed;

    /// <exception cref="FilmException">the picture asked for is empty or larger than an image may be</exception>
    public FilmDecoder(string path, int width, int height)
    {
        // The size is the film's own when no target gives one: a few bytes of film can declare any picture.
        if (width <= 0 || height <= 0 || width > ImageHeader.MaxSide || height > ImageHeader.MaxSide || (long)width * height > ImageHeader.MaxPixels)
            throw new FilmException($"{path}: a picture of {width}×{height} pixels is past the {ImageHeader.MaxSide}-pixel side and {ImageHeader.MaxPixels}-pixel limits");
        Width = width;
        Height = height;
        _frameBytes = width * height * 4;
        var fit = string.Format(CultureInfo.InvariantCulture,
            "scale={0}:{1}:force_original_aspect_ratio=decrease,pad={0}:{1}:(ow-iw)/2:(oh-ih)/2:color=black", width, height);
        _process = FilmTools.Start(FilmTools.Decoder, Arguments(path, fit));
        PipeCapacity.TryGrow(_process.StandardOutput.BaseStream);
        _reader = new Thread(Read) { IsBackground = true, Name = "film decoder" };
        _reader.Start();
    }

    /// <summary>
    /// The decoder's threads are capped: with one per core (frame threads) the first picture waits for that many
    /// to be decoded, and the scaling, not the decoding, sets the pace.
    /// </summary>
    private static string[] Arguments(string path, string filter) =>
        ["-v", "error", "-nostdin", "-threads", DecoderThreads, "-i", path, "-an", "-vf", filter, "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"];

    public int Width { get; }

    public int Height { get; }

    /// <summary>Every frame was read and handed out.</summary>
    public bool Finished => _ended && _ready.Count == 0;

    /// <summary>The next frame (top row first), or null when none is decoded yet. Give it back with <see cref="Recycle"/>.</summary>
    public byte[]? TryTake() => _ready.TryTake(out var frame) ? frame : null;

    /// <summary>The next frame, waited for up to <paramref name="wait"/>; null at once when the film has ended.</summary>
    public byte[]? Take(TimeSpan wait)
    {
        try
        {
            return _ready.TryTake(out var frame, wait) ? frame : null;
        }
        catch (ObjectDisposedException)
        {
            return null;
        }
    }

    public void Recycle(byte[] frame) => _spare.Add(frame);

    private void Read()
    {
        var output = _process.StandardOutput.BaseStream;
        try
        {
            while (!_disposed)
            {
                var frame = _spare.TryTake(out var reused) ? reused : new byte[_frameBytes];
                if (output.ReadAtLeast(frame, _frameBytes, throwOnEndOfStream: false) < _frameBytes) break;
                _ready.Add(frame);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The decoder was stopped or the pipe closed.
        }
        finally
        {
            _ended = true;
            try
            {
                // A reader waiting in Take learns at once that nothing more comes.
                _ready.CompleteAdding();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        FilmTools.Stop(_process);
        // Unblock a reader waiting for room.
        while (_ready.TryTake(out _))
        {
        }
        _reader.Join(TimeSpan.FromSeconds(2));
        _ready.Dispose();
    }
}
