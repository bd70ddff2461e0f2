using System.IO.Compression;
using System.Text;
using BundleBuilder;
using Engine.Bundles;
using Engine.Logging;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Bundles;

/// <summary>Damaged bundle files and assets: one error naming the file, a null answer, nothing else touched.</summary>
public sealed class BadInputTests : IDisposable
{
    private readonly BundleTree _tree = new();
    private readonly TestRuntime _runtime = new();
    private readonly Bundle _healthy;

    public BadInputTests()
    {
        ComponentTypeRegistry.RegisterAssembly(typeof(TemplateProbe).Assembly);
        _tree.Add("good.asb", [], ("a.txt", "fine"), ("icon.png", TestImages.Png(2, 2))).Build();
        _healthy = Bundle.Open(_tree.PathOf("good.asb"))!;
    }

    public void Dispose()
    {
        _runtime.Dispose();
        _tree.Dispose();
    }

    public static TheoryData<string> DamagedFiles => new() { "truncated", "garbage", "description not JSON", "no description", "entry missing", "no file", "empty" };

    private string MakeDamaged(string kind)
    {
        var path = Path.Combine(_tree.Root, kind.Replace(' ', '_') + ".asb");
        var good = File.ReadAllBytes(_tree.PathOf("good.asb"));
        switch (kind)
        {
            case "truncated":
                File.WriteAllBytes(path, good[..(good.Length / 2)]);
                break;
            case "garbage":
                var noise = new byte[4096];
                new Random(7).NextBytes(noise);
                File.WriteAllBytes(path, noise);
                break;
            case "description not JSON":
                WriteZip(path, ("bundle.json", "{{ this is not json"));
                break;
            case "no description":
                WriteZip(path, ("assets/a.txt", "x"));
                break;
            case "entry missing":
                WriteZip(path, ("bundle.json", "{\"name\":\"x.asb\",\"assets\":[{\"name\":\"a.txt\",\"kind\":\"text\",\"entry\":\"assets/a.txt\"}]}"));
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
        }
        return path;
    }

    private static void WriteZip(string path, params (string Name, string Text)[] entries)
    {
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, text) in entries)
        {
            using var s = zip.CreateEntry(name).Open();
            s.Write(Encoding.UTF8.GetBytes(text));
        }
    }

    private void AssertUnaffected(LogCapture log, string path)
    {
        var errors = log.Lines.Where(l => l.Type is LogType.Error or LogType.Exception).ToList();
        Assert.Single(errors);
        Assert.Contains(path, errors[0].Text);
        Assert.Equal(1, _runtime.Runtime.OpenBundles.Count);
        Assert.Equal("fine", _healthy.LoadAsset<Assets.TextData>("a.txt")!.Text);
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_opens_to_null_with_one_error(string kind)
    {
        var path = MakeDamaged(kind);
        using var log = new LogCapture();
        Assert.Null(Bundle.Open(path));
        AssertUnaffected(log, path);
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_opened_asynchronously_completes_with_null_and_one_error(string kind)
    {
        var path = MakeDamaged(kind);
        using var log = new LogCapture();
        var request = Bundle.OpenAsync(path);
        var called = false;
        request.Completed += () => called = true;
        Eventually.Until(() => request.IsDone, () => _runtime.Frames(1));
        Assert.True(called);
        Assert.Null(request.Bundle);
        AssertUnaffected(log, path);
    }

    public static TheoryData<string, string, string> DamagedAssets => new()
    {
        { "missing name", "not-there", "no asset 'not-there'" },
        { "unknown component", "ghost", "unknown component type 'NoSuchComponent'" },
        { "template not JSON", "broken", "not valid JSON" },
        { "corrupt image", "fake", "not a PNG or JPEG" },
    };

    [Theory]
    [MemberData(nameof(DamagedAssets))]
    public void A_damaged_asset_loads_as_null_with_one_error_naming_the_file(string _, string asset, string expected)
    {
        var path = Path.Combine(_tree.Root, "assets.asb");
        File.WriteAllBytes(path, BundleWriter.Write("assets.asb", [],
        [
            new("ghost.template.json", Encoding.UTF8.GetBytes("{\"name\":\"ghost\",\"components\":[{\"type\":\"TemplateProbe\"},{\"type\":\"NoSuchComponent\"}]}")),
            new("broken.template.json", Encoding.UTF8.GetBytes("{ \"name\": ")),
            new("fake.png", Encoding.UTF8.GetBytes("this is no image")),
            new("ok.txt", Encoding.UTF8.GetBytes("ok")),
        ]));
        var bundle = Bundle.Open(path)!;
        using var log = new LogCapture();
        Assert.Null(bundle.LoadAsset(asset));
        var load = bundle.LoadAssetAsync(asset);
        load.WaitForCompletion();
        Assert.Null(load.Asset);

        var errors = log.Lines.Where(l => l.Type is LogType.Error or LogType.Exception).ToList();
        Assert.Equal(2, errors.Count); // one per load
        Assert.All(errors, e => Assert.Contains(path, e.Text));
        Assert.All(errors, e => Assert.Contains(expected, e.Text));
        Assert.Equal("ok", bundle.LoadAsset<Assets.TextData>("ok")!.Text);
        Assert.Empty(_runtime.Runtime.Scenes.ActiveScene.Roots);
    }
}
