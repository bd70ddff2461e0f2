/*
 * Checks how HostOptions.Parse turns command-line arguments into options: success gives an object
 * and a null error, refusal gives null and a reason. The cases cover the defaults, each option's
 * value and the refused inputs, without starting the program. One test changes XDG_DATA_HOME,
 * which the whole process shares, so it must put the old value back.
 */
using Desktop;
using Xunit;

namespace EndToEnd.Tests;

[Collection(nameof(CommandLineTests))]
public class CommandLineTests
{
    [Fact]
    public void Defaults_are_the_sample_package_a_portrait_window_and_the_user_data_folder()
    {
        var o = HostOptions.Parse([], out var error)!;
        Assert.Null(error);
        Assert.Equal("samples/package", o.PackageFolder);
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        // Only the ending is compared, because the folder before it depends on the machine's data
        // home.
        Assert.EndsWith(HostOptions.AppFolderName, o.PersistentFolder);
    }

    [Fact]
    public void Persistent_folder_defaults_under_the_data_home()
    {
        // Null when the variable is unset; passing null back in the finally block removes it
        // again.
        var before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-data");
            Assert.Equal("/tmp/xdg-data/" + HostOptions.AppFolderName, HostOptions.DefaultPersistentFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
        }
    }

    [Fact]
    public void Every_option_is_read()
    {
        var o = HostOptions.Parse(
            ["--package", "pkg", "--persistent", "data", "--headless", "--frames", "12", "--size", "800x600"], out _)!;
        // Compares by value, so options missing from this initializer must also have kept their
        // defaults.
        Assert.Equal(new HostOptions { PackageFolder = "pkg", PersistentFolder = "data", Headless = true, Frames = 12, Width = 800, Height = 600 }, o);
        Assert.Equal("s.png", HostOptions.Parse(["--screenshot", "s.png"], out _)!.ScreenshotPath);
        Assert.True(HostOptions.Parse(["--test-scene"], out _)!.TestScene);
        Assert.Equal("p.prof", HostOptions.Parse(["--record-jit-profile", "p.prof"], out _)!.RecordJitProfile);
        Assert.Null(o.RecordJitProfile);
        Assert.False(o.TestScene);
    }

    /// <summary>
    /// The first string is the expected reason and the rest become args. An option name is not
    /// accepted as a value, so "--package --headless" lacks one, and "0x960" has the right shape
    /// but a zero width.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--record-jit-profile needs a value", "--record-jit-profile", "--headless")]
    [InlineData("--package needs a value", "--package", "--headless")]
    [InlineData("--frames needs a positive whole number", "--frames", "0")]
    [InlineData("--frames needs a positive whole number", "--frames", "-3")]
    [InlineData("--frames needs a positive whole number", "--frames", "ten")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "540")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "0x960")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "540x960x2")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "a.png")]
    public void Bad_options_are_refused_with_the_reason(string reason, params string[] args)
    {
        Assert.Null(HostOptions.Parse(args, out var error));
        Assert.StartsWith(reason, error);
    }
}
