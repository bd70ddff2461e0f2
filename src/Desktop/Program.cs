/*
 * Carries one run of the host from the command line to the exit code. Run checks the options, the
 * package folder, the persistent folder and its lock in that order, and a check that fails ends
 * the run through Fail before a launch starts. The launch then runs its frames and the runtime
 * quits. Main turns an exception that escapes Run into one line on standard error and ExitFailure.
 */
using Engine.Logging;

namespace Desktop;

/// <summary>game-host: runs a package in a window, or headless.</summary>
public static class Program
{
    public const int ExitBadUsage = 2;
    public const int ExitFailure = 1;

    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (Exception e)
        {
            // Whatever escaped is reported as one line; the log already has the details where it was caught.
            Console.Error.WriteLine($"game-host: unexpected failure: {e.GetType().Name}: {e.Message}");
            return ExitFailure;
        }
    }

    private static int Run(string[] args)
    {
        var options = HostOptions.Parse(args, out var error);
        if (options is null) return Fail(ExitBadUsage, $"{error} (see --help)");
        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        if (!PackageFolder.Check(options.PackageFolder, out error)) return Fail(ExitFailure, error!);
        try
        {
            Directory.CreateDirectory(options.PersistentFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(ExitFailure, $"cannot create the persistent folder '{options.PersistentFolder}': {e.Message}");
        }

        // The lock file is opened inside the persistent folder, so the folder must exist by now.
        // Declared before the signals and the launch, the lock is released after both are
        // disposed.
        using var folderLock = PersistentFolderLock.TryTake(options.PersistentFolder, out error);
        if (folderLock is null) return Fail(ExitFailure, error!);

        // Unless this run records a profile, the path beside the program replaces whatever
        // JitProfile the options held.
        if (options.RecordJitProfile is null) options = options with { JitProfile = Path.Combine(AppContext.BaseDirectory, JitProfile.FileName) };
        // Registered before the launch starts, so that a signal during start-up is held until
        // Attach.
        using var signals = new QuitSignals();
        var launch = HostLaunch.Start(options, out error);
        if (launch is null) return Fail(ExitFailure, error!);
        using (launch)
        {
            var runtime = launch.Runtime;
            var window = launch.Window;
            signals.Attach(runtime);
            var screenshot = options.ScreenshotPath;
            launch.Run(options.Frames, beforeLastFrame: screenshot is null ? null : () => window!.RequestScreenshot(screenshot));
            if (screenshot is not null && options.Frames is null)
            {
                // Run until closed: the picture is of one more frame after the quit.
                window!.RequestScreenshot(screenshot);
                runtime.Step(0);
            }
            runtime.Quit();
            // Anything but true counts as not written and makes the exit code 1.
            if (screenshot is not null && window!.ScreenshotWritten != true)
                return Fail(ExitFailure, $"the screenshot '{screenshot}' could not be written");
        }
        ConsoleLog.Info("game-host: finished");
        return 0;
    }

    private static int Fail(int code, string message)
    {
        Console.Error.WriteLine("game-host: " + message);
        return code;
    }
}
