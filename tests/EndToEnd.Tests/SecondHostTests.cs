/*
 * Runs real game-host processes against one persistent folder to check who may use it. Each test
 * first brings a holder up to its lobby through StartHolder, then starts another host with the
 * same arguments, either while the holder lives or after it was killed. The folder belongs to the
 * test instance and goes in Dispose.
 */
using System.Text.Json;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The game started twice on one persistent folder: the second host refuses to start and touches nothing, and
/// the folder's lock goes with its holder however the holder ends.
/// </summary>
[Collection(nameof(SecondHostTests))]
public sealed class SecondHostTests : IDisposable
{
    private static readonly TimeSpan ToLobby = TimeSpan.FromSeconds(120);
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private string Persistent => _temp["persistent"];

    private string[] Args(params string[] more) => ["--headless", "--package", GameHostProcess.SamplePackage, "--persistent", Persistent, .. more];

    /// <summary>
    /// Waiting for the lobby line puts the holder well past its start-up before the second host is
    /// launched.
    /// </summary>
    private RunningHost StartHolder()
    {
        var holder = new RunningHost(Args());
        Assert.True(holder.WaitForLine("Game: the lobby music starts", ToLobby), "the first host did not reach its lobby");
        return holder;
    }

    /// <summary>
    /// Sorted because the file system promises no order and the lists before and after are compared
    /// element by element.
    /// </summary>
    private string[] Logs() => Directory.GetFiles(Path.Combine(Persistent, "log")).Order().ToArray();

    [Fact]
    public void A_second_host_on_a_held_folder_exits_at_once_with_one_line_naming_it_and_the_holders_data_stay_whole()
    {
        using var holder = StartHolder();
        var logs = Logs();
        var preferences = File.ReadAllText(Path.Combine(Persistent, "preferences.json"));

        var second = GameHostProcess.Run(Args(), timeoutSeconds: 30);

        Assert.Equal(1, second.ExitCode);
        var line = Assert.Single(second.StderrLines);
        Assert.Contains($"'{Persistent}'", line);
        Assert.Contains("in use by another game-host", line);
        Assert.Equal("", second.Stdout);
        Assert.Equal(logs, Logs());
        Assert.Equal(preferences, File.ReadAllText(Path.Combine(Persistent, "preferences.json")));

        // The holder must still end cleanly after the refusal, and its preferences must still
        // parse.
        holder.Signal(RunningHost.SigTerm);
        Assert.True(holder.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, holder.ExitCode);
        using var kept = JsonDocument.Parse(File.ReadAllText(Path.Combine(Persistent, "preferences.json")));
        Assert.Equal(1, kept.RootElement.GetProperty("FirstOpenApp").GetInt32());
    }

    [Fact]
    public void A_killed_holders_lock_goes_with_it_and_the_next_host_runs()
    {
        using (var holder = StartHolder())
        {
            // SIGKILL cannot be caught, so no code of the holder runs to give the lock up.
            holder.Signal(RunningHost.SigKill);
            Assert.True(holder.WaitForExit(TimeSpan.FromSeconds(30)));
        }

        var next = GameHostProcess.Run(Args("--frames", "30"));

        Assert.True(next.ExitCode == 0, next.Stderr);
        Assert.Contains("game-host: finished", next.Stdout);
    }
}
