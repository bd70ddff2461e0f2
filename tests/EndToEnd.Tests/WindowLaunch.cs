using Engine;
using Engine.RaylibBackend;
using StbImageSharp;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// A window test's start-up: a real window on the virtual display and a runtime drawing into it, over a temporary
/// folder. Without folders given, the package is the empty temporary folder and the persistent folder "p" in it.
/// </summary>
public sealed class WindowLaunch : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    private const float Frame = 1f / 60f;
    private readonly bool _ownsTemp;

    /// <param name="temp">A folder the caller prepared (and disposes); otherwise the launch makes and deletes its own.</param>
    public WindowLaunch(string title, TempFolder? temp = null, string? packageFolder = null, string? persistentFolder = null,
        int width = DefaultWidth, int height = DefaultHeight)
    {
        _ownsTemp = temp is null;
        Temp = temp ?? new TempFolder();
        RaylibBackend? window = null;
        try
        {
            window = RaylibBackend.TryOpen(width, height, title, out var error);
            Assert.True(window is not null, error);
            Runtime = EngineRuntime.Create(new EngineOptions
            {
                PackageFolder = packageFolder ?? Temp.Path, PersistentFolder = persistentFolder ?? Temp["p"], Backend = window,
                ScreenWidth = width, ScreenHeight = height,
            });
            Window = window;
        }
        catch
        {
            window?.Dispose();
            if (_ownsTemp) Temp.Dispose();
            throw;
        }
    }

    public TempFolder Temp { get; }

    public RaylibBackend Window { get; }

    public EngineRuntime Runtime { get; }

    /// <summary>Asks for a screenshot into the temporary folder, draws the frame that writes it and reads it.</summary>
    public ImageResult Shot(string name)
    {
        var path = Temp[name];
        Window.RequestScreenshot(path);
        Runtime.Step(Frame);
        Assert.True(Window.ScreenshotWritten == true && File.Exists(path), "no screenshot");
        return WindowPixels.Load(path);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Window.Dispose();
        if (_ownsTemp) Temp.Dispose();
    }
}
