using System.Diagnostics.CodeAnalysis;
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
/// render requests' list, a camera's drawing order and a material's property tables (generic code over the
/// engine's own value types, which the ahead-of-time compiler leaves to run time), the preference file's writer,
/// a message's lookup of its receiver's method, the fills of grids and pixel arrays, and a file read through the
/// request service's whole road, the first phase's first request. Nothing it makes is seen by a runtime; with a
/// runtime current in the caller's flow the request is left out (it would report to that runtime).
/// </summary>
public static class EngineWarmUp
{
    [SuppressMessage("ApiDesign", "RS0030", Justification = "the warm-up reads a file only where no launch runs")]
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
        _ = rendering.GetGlobalVector("warm");
        RenderRegistry.WarmUpOrdering();
        WarmUpMaterial();
        // Filling arrays of four-byte values and of colours (a battle map's grids, white pixels).
        Array.Fill(new int[64], -1);
        new Color[64].AsSpan().Fill(Color.White);
        Storage.PreferenceStore.WarmUp();
        Scene.MessageDispatch.WarmUp();
        if (EngineRuntime.TryCurrent is null) ReadFile();
    }

    /// <summary>A material's property tables read as drawing reads them (generic code over the engine's value types).</summary>
    private static void WarmUpMaterial()
    {
        var material = new Material();
        material.SetFloat("_Warm", 1);
        material.SetColor("_Warm", Color.White);
        material.SetVector("_Warm", Vector4.One);
        _ = material.GetFloat("_Warm") + material.GetFloat("_Cold") + material.GetInt("_Warm");
        _ = material.GetColor("_Warm");
        _ = material.TryGetColor("_Cold", out _);
        _ = material.GetVector("_Warm") + material.GetVector("_Cold");
        _ = material.GetTexture("_Cold");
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
