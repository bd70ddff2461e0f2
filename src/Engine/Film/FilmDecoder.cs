using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Engine.Assets;

namespace Engine.Film;

/// <summary>
/// Decodes a film's pictures with ffmpeg into RGBA frames fitted to a target (the picture inside it, keeping its
/// aspect ratio, the rest black), read on a worker thread a few frames ahead of the player. The pictures are never
/// scaled up: a film larger than the target is scaled down to it, a smaller one keeps its own pixels and is only
/// padded to the target's aspect ratio, so its frames are smaller than the target and whoever draws them scales
/// them (on the GPU) to the target's size.
/// </summary>
internal sealed class FilmDecoder : IDisposable
{
    private const int FramesAhead = 4;
    private const string DecoderThreads = "4";
    private readonly Process _process;
    private readonly BlockingCollection<byte[]> _ready = new(FramesAhead);
    private readonly ConcurrentBag<byte[]> _spare = new();
    private readonly Thread _reader;
    private volatile bool _ended;
    private volatile bool _disposed;

    /// <exception cref="FilmException">the target is empty or larger than an image may be</exception>
    public FilmDecoder(string path, int targetWidth, int targetHeight)
    {
        // The size is the film's own when no target gives one: a few bytes of film can declare any picture.
        if (targetWidth <= 0 || targetHeight <= 0 || targetWidth > ImageHeader.MaxSide || targetHeight > ImageHeader.MaxSide || (long)targetWidth * targetHeight > ImageHeader.MaxPixels)
            throw new FilmException($"{path}: a picture of {targetWidth}×{targetHeight} pixels is past the {ImageHeader.MaxSide}-pixel side and {ImageHeader.MaxPixels}-pixel limits");
        TargetWidth = targetWidth;
        TargetHeight = targetHeight;
        _process = FilmTools.Start(FilmTools.Decoder, Arguments(path, Fit(targetWidth, targetHeight)));
        PipeCapacity.TryGrow(_process.StandardOutput.BaseStream);
        _reader = new Thread(Read) { IsBackground = true, Name = "film decoder" };
        _reader.Start();
    }

    /// <summary>
    /// ffmpeg's filter that fits the film to a target: scaled down into it when larger (never up), converted to
    /// RGBA, then padded with black, centred, to the target's aspect ratio (the smallest such frame that holds
    /// the picture, the target itself for a film that had to be scaled). ffmpeg works the size out from the
    /// film's own, so the probe that tells it runs beside the decoder rather than before it.
    /// </summary>
    internal static string Fit(int width, int height)
    {
        var wide = string.Format(CultureInfo.InvariantCulture, "gte(iw*{1},ih*{0})", width, height);
        return string.Format(CultureInfo.InvariantCulture,
            "scale=w='min({0},iw)':h='min({1},ih)':force_original_aspect_ratio=decrease,format=rgba," +
            "pad=w='if({2},iw,min({0},max(iw,round(ih*{0}/{1}))))':h='if({2},min({1},max(ih,round(iw*{1}/{0}))),ih)':x='(ow-iw)/2':y='(oh-ih)/2':color=black",
            width, height, wide);
    }

    /// <summary>
    /// The decoder's threads are capped: with one per core (frame threads) the first picture waits for that many
    /// to be decoded. The pictures come as PAM, each with a short header that gives the size the filter chose.
    /// </summary>
    private static string[] Arguments(string path, string filter) =>
        ["-v", "error", "-nostdin", "-threads", DecoderThreads, "-i", path, "-an", "-vf", filter, "-f", "image2pipe", "-c:v", "pam", "pipe:1"];

    /// <summary>The size of the target the pictures are fitted to.</summary>
    public int TargetWidth { get; }

    public int TargetHeight { get; }

    /// <summary>The size of the decoded pictures (at most the target's); 0 until the first one is read.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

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
            // Every picture's header is the first one's again: the size is fixed for the film.
            var first = PictureHeader.ReadFirst(output);
            if (first is null || PictureHeader.Parse(first, TargetWidth, TargetHeight) is not var (width, height)) return;
            Width = width;
            Height = height;
            var frameBytes = width * height * 4;
            var header = new byte[first.Length];
            for (var index = 0; !_disposed; index++)
            {
                if (index > 0 && (output.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length || !header.AsSpan().SequenceEqual(first))) break;
                var frame = _spare.TryTake(out var reused) ? reused : new byte[frameBytes];
                if (output.ReadAtLeast(frame, frameBytes, throwOnEndOfStream: false) < frameBytes) break;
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
