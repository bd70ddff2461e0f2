using Engine;
using Engine.Logging;
using Engine.RaylibBackend;
using Engine.RaylibBackend.Audio;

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

        RaylibBackend? window = null;
        if (!options.Headless)
        {
            FirstUseWarmUp.Start();
            window = RaylibBackend.TryOpen(options.Width, options.Height, "Battle Host", out error);
            if (window is null) return Fail(ExitFailure, error!);
        }
        var runtime = EngineRuntime.Create(new EngineOptions
        {
            PackageFolder = options.PackageFolder,
            PersistentFolder = options.PersistentFolder,
            Backend = window,
            // Sound plays in window mode; headless runs mix it and drop it.
            AudioOutput = window is not null ? new RaylibAudioOutput() : null,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            // Headless frames are not paced by the clock: they wait for wall-clock work instead.
            AwaitWorkInStep = window is null,
        });
        using (runtime)
        {
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                runtime.Post(runtime.Quit);
            };
            runtime.Clock.TargetFrameRate = 60;
            if (options.TestScene) TestScene.TestScene.Build();
            else GameRoot.Create();

            var screenshot = options.ScreenshotPath;
            HostLoop.Run(runtime, realTime: window is not null, options.Frames,
                beforeLastFrame: screenshot is null ? null : () => window!.RequestScreenshot(screenshot));
            if (screenshot is not null && options.Frames is null)
            {
                // Run until closed: the picture is of one more frame after the quit.
                window!.RequestScreenshot(screenshot);
                runtime.Step(0);
            }
            runtime.Quit();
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
