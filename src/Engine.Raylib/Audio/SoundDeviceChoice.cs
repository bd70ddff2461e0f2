namespace Engine.RaylibBackend.Audio;

/// <summary>
/// Names the way a window's sound is expected to go. The device opened is always the system's default one (the
/// sound library picks the first backend that answers: a sound server, then ALSA, whose configuration may lead
/// anywhere), so what is found here only words the log; a machine where none of it is found still tries.
/// </summary>
public static class SoundDeviceChoice
{
    public const string DefaultDevice = "the default sound device (no sound server or sound card was found)";

    /// <summary>The sound this machine is found to have, in words for the log.</summary>
    public static string ForThisMachine() =>
        OperatingSystem.IsLinux() ? Describe(Environment.GetEnvironmentVariable, File.Exists, SoundCardsPresent) : "the default sound device";

    /// <summary>
    /// The sound found through <paramref name="variable"/> (an environment variable's value), <paramref name="fileExists"/>
    /// and <paramref name="soundCards"/> (whether the kernel shows playback devices), in the order the sound
    /// library tries them.
    /// </summary>
    public static string Describe(Func<string, string?> variable, Func<string, bool> fileExists, Func<bool> soundCards)
    {
        if (!string.IsNullOrEmpty(variable("PULSE_SERVER"))) return "the sound server named by PULSE_SERVER";
        var runtimeDir = variable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir))
        {
            if (fileExists(Path.Combine(runtimeDir, "pulse", "native"))) return "the PulseAudio server in XDG_RUNTIME_DIR";
            if (fileExists(Path.Combine(runtimeDir, "pipewire-0"))) return "the PipeWire server in XDG_RUNTIME_DIR";
        }
        return soundCards() ? "the sound card in /dev/snd" : DefaultDevice;
    }

    /// <summary>Whether the kernel shows playback devices.</summary>
    public static bool SoundCardsPresent()
    {
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
