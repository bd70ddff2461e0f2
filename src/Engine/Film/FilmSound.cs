/*
 * Runs ffmpeg over a film, gathers its raw float samples in memory and wraps them as a clip,
 * blocking until the tool ends.
 */
using System.Runtime.InteropServices;
using Engine.Audio;

namespace Engine.Film;

/// <summary>Decodes a film's sound track with ffmpeg into a clip for the audio layer.</summary>
internal static class FilmSound
{
    /// <summary>
    /// Must agree with the literal -ar and -ac arguments in Decode.
    /// </summary>
    public const int SampleRate = 48000;
    public const int Channels = 2;

    public static SoundClip Decode(FilmClip film)
    {
        using var process = FilmTools.Start(FilmTools.Decoder,
            ["-v", "error", "-nostdin", "-i", film.FilePath, "-vn", "-f", "f32le", "-ac", "2", "-ar", "48000", "pipe:1"]);
        using var memory = new MemoryStream();
        // Drained before waiting, because ffmpeg would block on a full pipe and never exit.
        process.StandardOutput.BaseStream.CopyTo(memory);
        process.WaitForExit();
        if (process.ExitCode != 0) throw new FilmException($"the sound of {film.FilePath} cannot be decoded");
        var bytes = memory.GetBuffer().AsSpan(0, (int)memory.Length);
        var samples = MemoryMarshal.Cast<byte, float>(bytes[..(bytes.Length / 4 * 4)]).ToArray();
        return new SoundClip(film.Name, SampleRate, Channels, samples);
    }
}
