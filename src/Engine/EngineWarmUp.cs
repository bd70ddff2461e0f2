using System.Numerics;
using Engine.Core;
using Engine.Gui;
using Engine.Input;
using Engine.Net;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// The engine's first-use costs of a game's first frame, paid on objects of its own by a worker while the window
/// opens: the input state's frame (its sets and lists of keys and touches), the developer GUI's commands, the
/// render requests' list (generic code over the engine's own value types, which the ahead-of-time compiler
/// leaves to run time), the preference file's writer, a message's lookup of its receiver's method, and a file
/// read through the request service's whole road, the first phase's first request. Nothing it makes is seen by a
/// runtime; with a runtime current in the caller's flow the request is left out (it would report to that runtime).
/// </summary>
public static class EngineWarmUp
{
    public static void Run()
    {
        var input = new InputState();
        var screen = new ScreenInfo(2, 2);
        var gui = new DevGui(input, screen);
        for (var frame = 0; frame < 2; frame++)
        {
            input.BeginFrame();
            input.SetMousePosition(new Vector2(frame, 1));
            input.SetMouseButton(0, frame == 0);
            input.SetKey(Key.Space, frame == 0);
            gui.BeginFrame();
            gui.Label(new Rect(0, 0, 1, 1), "warm", Color.White, 12);
            gui.Box(new Rect(0, 0, 1, 1), Color.Black);
            _ = gui.Button(new Rect(0, 0, 1, 1), "warm");
            for (var i = 0; i < gui.Commands.Count; i++) _ = gui.Commands[i];
        }
        var rendering = new RenderRegistry();
        _ = rendering.Requests.Count;
        rendering.ClearRequests();
        Storage.PreferenceStore.WarmUp();
        Scene.MessageDispatch.WarmUp();
        if (EngineRuntime.TryCurrent is null) ReadFile();
    }

    private static void ReadFile() => WithTemporaryFile("engine-warm-up", ".txt", "warm"u8.ToArray(), static path =>
    {
        using var request = HttpRequest.Get(new Uri(path).AbsoluteUri).Send();
        request.WaitForCompletion();
    });

    /// <summary>
    /// Writes a small file of its own in the temporary folder (named by the prefix, this process's id and the
    /// extension), hands its path to <paramref name="use"/> and deletes it again. A file that cannot be written
    /// or read is passed over: nothing is lost, the first real use pays instead.
    /// </summary>
    public static void WithTemporaryFile(string prefix, string extension, byte[] content, Action<string> use)
    {
        var path = Path.Combine(Path.GetTempPath(), prefix + "-" + Environment.ProcessId + extension);
        try
        {
            File.WriteAllBytes(path, content);
            use(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        finally
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
