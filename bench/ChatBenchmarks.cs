using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Engine;
using Engine.Scene;
using Engine.UI;
using GameHost.UI.Chat;

namespace Bench;

/// <summary>
/// Chat mark-up conversion (`ChatText.FomatStr`: spaces, then tags into rich text) of lines of 256 KiB and
/// 1 MiB: plain text, tags that never close ("[1#" and "[-7#" over and over, which cost the square of the
/// line before the scanner), and a line of closed link tags. Linear means the 1 MiB line costs four times
/// the 256 KiB one.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob(RuntimeMoniker.Net10_0)]
public class ChatBenchmarks
{
    private string _root = "";
    private EngineRuntime _runtime = null!;
    private ChatText _chat = null!;
    private string _line = "";

    [Params("plain", "[1# never closed", "[-7# never closed", "[-7#ab] closed links")]
    public string Line { get; set; } = "";

    [Params(256 * 1024, 1024 * 1024)]
    public int Chars { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "bench-chat-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        _runtime = EngineRuntime.Create(new EngineOptions { PackageFolder = _root, PersistentFolder = Path.Combine(_root, "p"), RandomSeed = 1 });
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        var obj = new SceneObject("chat");
        obj.SetParent(canvas, false);
        obj.AddComponent<RectTransform>();
        _chat = obj.AddComponent<ChatText>();
        var unit = Line == "plain" ? "chat text " : Line[..Line.IndexOf(' ')];
        var line = new StringBuilder(Chars);
        while (line.Length + unit.Length <= Chars) line.Append(unit);
        _line = line.ToString();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public int Convert() => _chat.FomatStr(_line).Length;
}
