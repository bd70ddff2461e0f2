/*
 * Checks the description of the sound target and the time-limited opening of a device, with
 * delegates standing in for the machine. The description tests feed in environment variables,
 * existing files and card presence; the opening tests pass an open and a close callback and check
 * both the result and whether close ran.
 */
using Engine.RaylibBackend.Audio;
using Xunit;

namespace EndToEnd.Tests.Audio;

/// <summary>How a window's sound device is chosen and opened, without needing a sound card.</summary>
[Collection(nameof(SoundDeviceChoiceTests))]
public sealed class SoundDeviceChoiceTests
{
    /// <summary>
    /// Columns: PULSE_SERVER, XDG_RUNTIME_DIR, the files that exist, whether a card is present, the
    /// expected text. The second row has both a server socket and a card, and the server wins; an
    /// empty PULSE_SERVER counts as unset; a socket is not found without the runtime folder.
    /// </summary>
    public static TheoryData<string?, string?, string[], bool, string> Machines => new()
    {
        { "unix:/run/pulse", "/run/user/1", [], false, "the sound server named by PULSE_SERVER" },
        { null, "/run/user/1", ["/run/user/1/pulse/native"], true, "the PulseAudio server in XDG_RUNTIME_DIR" },
        { "", "/run/user/1", ["/run/user/1/pipewire-0"], false, "the PipeWire server in XDG_RUNTIME_DIR" },
        { null, "/run/user/1", [], true, "the sound card in /dev/snd" },
        { null, null, ["/run/user/1/pulse/native"], true, "the sound card in /dev/snd" },
        // An ALSA configuration alone, or no runtime folder: the default device is still tried.
        { null, "/run/user/1", [], false, SoundDeviceChoice.DefaultDevice },
        { null, null, [], false, SoundDeviceChoice.DefaultDevice },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void The_log_names_the_sound_found_in_the_libraries_order(string? pulseServer, string? runtimeDir, string[] files, bool cards, string expected)
    {
        var variables = new Dictionary<string, string?> { ["PULSE_SERVER"] = pulseServer, ["XDG_RUNTIME_DIR"] = runtimeDir };
        Assert.Equal(expected, SoundDeviceChoice.Describe(name => variables.GetValueOrDefault(name), files.Contains, () => cards));
    }

    [Theory]
    [InlineData(true, SoundDeviceOpenResult.Opened)]
    [InlineData(false, SoundDeviceOpenResult.Failed)]
    public void An_open_that_answers_is_taken_as_it_answers(bool ready, SoundDeviceOpenResult expected)
    {
        var closed = 0;
        Assert.Equal(expected, SoundDeviceOpening.Run(() => ready, () => closed++, TimeSpan.FromSeconds(30)));
        // An answer within the limit never triggers the close callback, whether it was true or
        // false.
        Assert.Equal(0, closed);
    }

    [Fact]
    public void An_open_that_throws_is_silence()
    {
        Assert.Equal(SoundDeviceOpenResult.Failed,
            SoundDeviceOpening.Run(() => throw new DllNotFoundException("no sound library"), () => { }, TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void An_open_that_hangs_is_given_up_and_a_late_device_is_closed_again()
    {
        using var release = new ManualResetEventSlim();
        using var closed = new ManualResetEventSlim();
        // The open blocks on the event for up to 60 s, far beyond the 50 ms limit, so Run must
        // return while it is still pending.
        Assert.Equal(SoundDeviceOpenResult.TimedOut,
            SoundDeviceOpening.Run(() => release.Wait(TimeSpan.FromSeconds(60)), closed.Set, TimeSpan.FromMilliseconds(50)));
        Assert.False(closed.IsSet);
        // Lets the abandoned open return true after the timeout was reported; the close callback
        // must then run, possibly a little later, hence the wait.
        release.Set();
        Assert.True(closed.Wait(TimeSpan.FromSeconds(30)), "the device that opened late was left open");
    }
}
