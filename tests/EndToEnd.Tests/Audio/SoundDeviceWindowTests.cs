using Engine.RaylibBackend.Audio;
using Xunit;

namespace EndToEnd.Tests.Audio;

/// <summary>A window on a machine where no sound server or card is found still tries the default device.</summary>
public sealed class SoundDeviceWindowTests
{
    [Fact]
    public void Without_a_runtime_folder_the_default_device_is_tried_and_a_failure_is_one_warning()
    {
        using var temp = new TempFolder();
        var result = GameHostProcess.Run(
            ["--package", GameHostProcess.SamplePackage, "--persistent", temp["p"], "--frames", "5", "--size", "200x100", "--test-scene"],
            new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = null, ["PULSE_SERVER"] = null });

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr}");
        var audio = result.Stdout.Split('\n').Where(l => l.Contains("audio:", StringComparison.Ordinal)).ToList();
        var tried = SoundDeviceChoice.Describe(_ => null, _ => false, SoundDeviceChoice.SoundCardsPresent);
        // Where the device opens there is nothing to say; where it does not, one warning names what was tried.
        if (audio.Count > 0) Assert.Contains($"audio: {tried} could not be opened; sound is mixed and dropped", Assert.Single(audio));
        Assert.DoesNotContain("ALSA lib", result.Stdout + result.Stderr);
    }
}
