using System.Diagnostics;
using System.Text.Json.Nodes;
using GameHost;

namespace Desktop;

/// <summary>
/// Pays, on a worker while the window opens, the process's one-time costs that the start and the game's first
/// frame would otherwise pay on the main thread: the first stack trace made into text (every error line carries
/// one), the first JSON text written and read (the platform's launch events, its analytics steps), the first
/// file address made (the packaged loading screen is asked for by one), the engine's
/// (<see cref="Engine.EngineWarmUp"/>: input, GUI, a file request) and the game's own (<see cref="HostWarmUp"/>:
/// its layers announced, the readers of its start-up settings, its phases' lookups). Each is milliseconds once,
/// nothing after; the window's opening, which the main thread waits for, takes longer than all of them.
/// </summary>
internal static class FirstUseWarmUp
{
    public static void Start() => Task.Run(static () =>
    {
        try
        {
            _ = new StackTrace(0, false).ToString();
            _ = new JsonObject { ["warm"] = "up", ["n"] = 1 }.ToJsonString();
            _ = JsonNode.Parse("{\"warm\":\"up\"}") is JsonObject { } read && read["warm"] is JsonValue value && value.TryGetValue<string>(out _);
            _ = new Uri(Path.GetFullPath("warm-up")).AbsoluteUri;
            Engine.EngineWarmUp.Run();
            HostWarmUp.Run();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            // Nothing is lost: the first real use pays instead.
        }
    });
}
