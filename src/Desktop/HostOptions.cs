/*
 * Parse turns the command line into an immutable record: it starts from the property defaults and
 * replaces the record with a changed copy for each option, so a repeated option keeps its last
 * value. The first bad argument ends parsing with null and a one-line error. HostLaunch.Start
 * reads the finished record to choose between window and headless, test scene and game. JitProfile
 * is set by no argument, so it stays null until a caller fills it.
 */
using System.Globalization;

namespace Desktop;

/// <summary>The command line of game-host.</summary>
public sealed record HostOptions
{
    public const string Usage =
        "usage: game-host [--package DIR] [--persistent DIR] [--headless] [--frames N] [--screenshot FILE.png] [--size WIDTHxHEIGHT] [--test-scene] [--record-jit-profile FILE]";

    public const string AppFolderName = "battle-host";

    public string PackageFolder { get; init; } = "samples/package";

    /// <summary>
    /// The default is worked out for each newly constructed record, even when --persistent later
    /// replaces it; copies made by a with expression do not work it out again.
    /// </summary>
    public string PersistentFolder { get; init; } = DefaultPersistentFolder();

    public bool Headless { get; init; }

    /// <summary>Frames to run before quitting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// HostLaunch gives the size to the window and also to the engine as its screen size, so it
    /// counts in headless runs too.
    /// </summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public bool ShowHelp { get; init; }

    /// <summary>Shows the engine's fixed test scene instead of starting the game (for window checks).</summary>
    public bool TestScene { get; init; }

    /// <summary>The JIT's start-up profile to play (<see cref="Desktop.JitProfile"/>); null plays none.</summary>
    public string? JitProfile { get; init; }

    /// <summary>Records the methods this run compiles into this file instead of playing a profile (the publish does).</summary>
    public string? RecordJitProfile { get; init; }

    /// <summary>The user's data folder: XDG data home on Linux, the local application data folder elsewhere.</summary>
    public static string DefaultPersistentFolder()
    {
        // This is checked before the platform, so a rooted value wins on any system: /data gives
        // /data/battle-host. A blank or relative value is ignored and the platform's default
        // applies.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        if (OperatingSystem.IsLinux())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", AppFolderName);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName);
    }

    /// <summary>Reads the arguments; null with a one-line reason when they are not valid.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var options = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Taking a value moves the loop's own index forward, so the value is not read again as
            // an option. Text starting with two dashes is refused as a value, so "--frames
            // --headless" reports that --frames needs one; a single dash is accepted here and left
            // to the later parsing.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--help" or "-h":
                    // Parsing goes on after the help flag, so a later invalid argument still makes
                    // the result null.
                    options = options with { ShowHelp = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--test-scene":
                    options = options with { TestScene = true };
                    break;
                case "--package" or "--persistent" or "--screenshot" or "--frames" or "--size" or "--record-jit-profile":
                {
                    var value = Value();
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = $"{arg} needs a value";
                        return null;
                    }
                    // The last arm stands for --size, the only label left from the case above. A
                    // new option with a value needs its own arm as well as its label there, or its
                    // value would be parsed as a size. Only the frame and size arms can set the
                    // error, which is why it is checked once after the switch.
                    options = arg switch
                    {
                        "--package" => options with { PackageFolder = value },
                        "--persistent" => options with { PersistentFolder = value },
                        "--screenshot" => options with { ScreenshotPath = value },
                        "--record-jit-profile" => options with { RecordJitProfile = value },
                        "--frames" => ParseFrames(options, value, out error),
                        _ => ParseSize(options, value, out error),
                    };
                    if (error is not null) return null;
                    break;
                }
                default:
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }
        // This is checked after the loop so that the two options clash in either order.
        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = "--screenshot needs a window; it cannot be combined with --headless";
            return null;
        }
        return options;
    }

    private static HostOptions ParseFrames(HostOptions options, string value, out string? error)
    {
        error = null;
        // NumberStyles.None allows digits alone, so "120" passes while "-5", "+5" and "1,000"
        // fail. A number too large for an int fails to parse, and 0 parses but is stopped by the
        // range check.
        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames > 0)
            return options with { Frames = frames };
        error = $"--frames needs a positive whole number, not '{value}'";
        return options;
    }

    private static HostOptions ParseSize(HostOptions options, string value, out string? error)
    {
        error = null;
        // "1080x1920" splits into two numbers. "1080x" leaves an empty second part that does not
        // parse, and "1x2x3" gives three parts, so both end in the error.
        var parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is > 0 and <= 16384 && h is > 0 and <= 16384)
            return options with { Width = w, Height = h };
        error = $"--size needs WIDTHxHEIGHT in pixels (1 to 16384 each), not '{value}'";
        // The unchanged options only satisfy the return type; Parse sees the error and discards
        // them.
        return options;
    }
}
