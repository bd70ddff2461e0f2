using Engine.Audio;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Film;

/// <summary>
/// Plays a <see cref="FilmClip"/> into a render texture at the film's own frame rate, on unscaled time, with
/// its sound through a <see cref="SoundSource"/>. <see cref="Prepare"/> starts decoding; the player is prepared
/// once the first picture is decoded. The picture is fitted inside the target keeping its aspect ratio; a film
/// smaller than its target is written at its own size, and drawn scaled to the target.
/// </summary>
public sealed class FilmPlayer : Component
{
    private Task<Prepared>? _preparing;
    private FilmDecoder? _decoder;
    private FilmInfo? _info;
    private byte[]? _firstFrame;
    private bool _playWhenPrepared;
    private long _prepareFrame;
    private double _time;

    public FilmClip? Clip { get; set; }

    /// <summary>Where the pictures go; made at the film's size when none is given.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The source that plays the film's sound; none plays it silent.</summary>
    public SoundSource? AudioOutput { get; set; }

    public bool IsPrepared { get; private set; }

    /// <summary>Decoding has started and the first picture is not ready yet.</summary>
    public bool IsPreparing => _preparing is not null;

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>The index of the picture shown, from 0; -1 before the first.</summary>
    public long Frame { get; private set; } = -1;

    /// <summary>Pictures per second of the film; 0 until prepared.</summary>
    public double FrameRate => _info?.FrameRate ?? 0;

    public long FrameCount => _info?.FrameCount ?? 0;

    /// <summary>Seconds into the film.</summary>
    public double Time => _time;

    /// <summary>Raised on the main thread when the first picture is ready.</summary>
    public event Action<FilmPlayer>? PrepareCompleted;

    /// <summary>Raised on the main thread when the film has played to its end.</summary>
    public event Action<FilmPlayer>? EndReached;

    /// <summary>Raised when the film cannot be read; the player stays stopped.</summary>
    public event Action<FilmPlayer, string>? ErrorReceived;

    public void Prepare()
    {
        if (_preparing is not null || IsPrepared) return;
        var clip = Clip;
        if (clip is null)
        {
            Fail("no film is set");
            return;
        }
        var target = TargetTexture;
        var size = target is null ? (0, 0) : (target.Width, target.Height);
        var wantSound = AudioOutput is not null;
        var wantPixels = target is null || target.Pixels is null;
        _preparing = Task.Run(() => Open(clip, size, wantSound, wantPixels));
        var runtime = Runtime;
        _prepareFrame = runtime.Clock.FrameCount;
        runtime.WallClock.Track(_preparing);
    }

    public void Play()
    {
        if (IsPlaying) return;
        if (!IsPrepared)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        IsPlaying = true;
        if (IsPaused)
        {
            IsPaused = false;
            AudioOutput?.UnPause();
            return;
        }
        AudioOutput?.Play();
        ShowDueFrames();
    }

    public void Pause()
    {
        _playWhenPrepared = false;
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
        AudioOutput?.Pause();
    }

    /// <summary>Stops decoding and rewinds; the next play prepares the film again. The target keeps the last picture.</summary>
    public void Stop()
    {
        _playWhenPrepared = false;
        IsPlaying = false;
        IsPaused = false;
        IsPrepared = false;
        _time = 0;
        Frame = -1;
        if (AudioOutput is { IsAlive: true } audio) audio.Stop();
        Release();
    }

    protected internal override void OnFrame()
    {
        // The target's GPU texture is made while the film is prepared, in a frame after the one that started it,
        // so that neither that frame nor the one that first shows the picture pays for it.
        if (_preparing is not null && Runtime.Clock.FrameCount == _prepareFrame + 1 && TargetTexture is { IsDestroyed: false } ahead)
            Runtime.Rendering.UploadAhead(ahead);
        if (_preparing is { IsCompleted: true } && Runtime.WallClock.MayFinishInFrame(_prepareFrame)) FinishPreparing();
        if (!IsPlaying) return;
        _time += Runtime.Clock.UnscaledFrameTime;
        ShowDueFrames();
    }

    private void FinishPreparing()
    {
        var task = _preparing!;
        _preparing = null;
        if (task.IsFaulted)
        {
            Fail(task.Exception!.GetBaseException().Message);
            return;
        }
        var prepared = task.Result;
        _decoder = prepared.Decoder;
        _info = prepared.Info;
        var decoder = prepared.Decoder;
        TargetTexture ??= new RenderTexture(decoder.TargetWidth, decoder.TargetHeight, Clip?.Name ?? "film");
        if (prepared.Pixels is { } pixels) TargetTexture.OfferPixelBuffer(pixels, decoder.Width, decoder.Height);
        if (AudioOutput is { IsAlive: true } audio) audio.Clip = prepared.Sound;
        _firstFrame = prepared.FirstFrame;
        IsPrepared = true;
        Invoke(PrepareCompleted);
        if (_playWhenPrepared)
        {
            _playWhenPrepared = false;
            Play();
        }
    }

    /// <summary>
    /// Shows the picture due at the current time, skipping those the clock has passed. Headless frames (step
    /// mode) wait for each due picture, so a film lasts as many frames as its length on any machine.
    /// </summary>
    private void ShowDueFrames()
    {
        if (_decoder is null || _info is null) return;
        var due = (long)Math.Floor(_time * _info.FrameRate);
        var inStep = Runtime.WallClock.InStep;
        byte[]? latest = null;
        while (Frame < due)
        {
            var next = _firstFrame ?? (inStep ? TakeInStep(_decoder) : _decoder.TryTake());
            _firstFrame = null;
            if (next is null) break;
            if (latest is not null) _decoder.Recycle(latest);
            latest = next;
            Frame++;
        }
        if (latest is not null)
        {
            if (TargetTexture is { IsDestroyed: false } target && target.Width == _decoder.TargetWidth && target.Height == _decoder.TargetHeight)
                target.WritePixels(latest, _decoder.Width, _decoder.Height);
            _decoder.Recycle(latest);
        }
        if (Frame < due && _decoder.Finished) End();
    }

    private byte[]? TakeInStep(FilmDecoder decoder)
    {
        var next = decoder.Take(WallClockWork.LongestWait);
        if (next is null && !decoder.Finished)
            ConsoleLog.Warning($"film '{Clip?.Name}': no picture within {WallClockWork.LongestWait.TotalSeconds:0} s; the frame goes on without it");
        return next;
    }

    private void End()
    {
        IsPlaying = false;
        if (AudioOutput is { IsAlive: true } audio) audio.Stop();
        Invoke(EndReached);
    }

    /// <summary>
    /// ffprobe, the sound's decoder and the pictures' decoder are separate programs, each slow to start: they run
    /// side by side. The sound is decoded before the probe says whether there is any; without, it is dropped.
    /// </summary>
    private Prepared Open(FilmClip clip, (int Width, int Height) size, bool wantSound, bool wantPixels)
    {
        var decodingSound = wantSound ? Task.Run(() => FilmSound.Decode(clip)) : null;
        FilmDecoder? decoder = null;
        try
        {
            if (size.Width > 0) decoder = new FilmDecoder(clip.FilePath, size.Width, size.Height);
            var info = FilmInfo.Probe(clip.FilePath);
            decoder ??= new FilmDecoder(clip.FilePath, info.Width, info.Height);
            var sound = info.HasAudio ? decodingSound?.GetAwaiter().GetResult() : null;
            var first = decoder.Take(TimeSpan.FromSeconds(30));
            if (first is null) throw new FilmException($"{clip.FilePath} gave no picture");
            // The target's pixel buffer, at the pictures' size (known with the first), made and written once here
            // so that the main thread's first copy into it does not pay for fresh memory.
            byte[]? pixels = null;
            if (wantPixels)
            {
                pixels = new byte[decoder.Width * decoder.Height * 4];
                pixels.AsSpan().Fill(0);
            }
            return new Prepared(info, decoder, sound, first, pixels);
        }
        catch
        {
            decoder?.Dispose();
            throw;
        }
        finally
        {
            // A sound decode whose result is not wanted (no sound track, a failed probe) is still observed.
            decodingSound?.ContinueWith(static t => t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        }
    }

    private void Fail(string message)
    {
        ConsoleLog.Error($"film '{Clip?.Name}' on '{Name}': {message}");
        IsPlaying = false;
        _playWhenPrepared = false;
        if (ErrorReceived is { } handler) handler(this, message);
    }

    private void Invoke(Action<FilmPlayer>? handler)
    {
        try
        {
            handler?.Invoke(this);
        }
        catch (Exception e)
        {
            ConsoleLog.Exception(e, $"film '{Clip?.Name}' notice");
        }
    }

    private void Release()
    {
        // A preparation still running hands its decoder back here once it ends.
        _preparing?.ContinueWith(static t => t.Result.Decoder.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
        _preparing = null;
        _decoder?.Dispose();
        _decoder = null;
        _firstFrame = null;
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroyed() => Release();

    private sealed record Prepared(FilmInfo Info, FilmDecoder Decoder, SoundClip? Sound, byte[] FirstFrame, byte[]? Pixels);
}
