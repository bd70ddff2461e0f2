using Engine.Tests.Bundles;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The package's own script bundle with one bit of its main script's data flipped, its size kept: there is no
/// other copy to stand in, so the load of that module ends with one error naming the bundle and the entry, and
/// none of the damaged code runs.
/// </summary>
[Collection(nameof(DamagedPackageTests))]
public sealed class DamagedPackageTests
{
    [Fact]
    public void A_damaged_package_entry_is_one_error_naming_the_bundle_and_the_entry_and_runs_nothing()
    {
        using var temp = new TempFolder();
        var package = temp["package"];
        TempFolder.CopyFolder(GameHostProcess.SamplePackage, package);
        var bundle = Path.Combine(package, "StreamingAssets", "Script", "lua_android64", "lua", "lua_game.abx");
        BundleDamage.FlipDataBit(bundle, "assets/Game.lua.bytes");

        var run = GameHostProcess.Run(["--headless", "--package", package, "--persistent", temp["p"], "--frames", "1200"]);

        var lines = (run.Stdout + run.Stderr).Split('\n');
        Assert.True(run.ExitCode == 0, run.Stderr);
        var error = Assert.Single(lines, l => l.Contains("entry 'assets/Game.lua.bytes'"));
        Assert.Contains(bundle, error);
        // Where the bit lands in the deflated data decides which check finds it: the stream, its length or its CRC-32.
        Assert.True(error.Contains("CRC-32", StringComparison.Ordinal) || error.Contains("does not inflate", StringComparison.Ordinal)
            || error.Contains("bytes it declares", StringComparison.Ordinal), error);
        Assert.DoesNotContain(lines, l => l.Contains("attempt to", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("Game: the lobby is shown", StringComparison.Ordinal));
    }
}
