using Engine.Bundles;
using Engine.Logging;
using Xunit;

namespace Engine.Tests.Bundles;

/// <summary>
/// A real sample bundle with one bit of an entry's data flipped, its size kept: only the entry's CRC-32 tells.
/// The read gives nothing, logs one error naming the file and the entry, and reports the file to the launch's
/// open bundles once; the other entries still read.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class EntryCrcTests : IDisposable
{
    private readonly TestRuntime _runtime = new();
    private readonly string _file;

    public EntryCrcTests()
    {
        _file = Path.Combine(_runtime.Root, "lobby.asb");
        File.Copy(SampleFiles.Find(Path.Combine("samples", "package", "StreamingAssets", "Art", "ui", "lobby.asb")), _file);
    }

    public void Dispose() => _runtime.Dispose();

    // The lobby bundle's stored image and its deflated template, held whole or read from the file when loaded; the
    // other image stays whole.
    public static TheoryData<string, string, bool, bool> Entries => new()
    {
        { "assets/emoji_faces.png", "emoji_faces", false, false },
        { "assets/lobby.template.json", "lobby", false, false },
        { "assets/emoji_faces.png", "emoji_faces", true, false },
        { "assets/lobby.template.json", "lobby", true, false },
        { "assets/emoji_faces.png", "emoji_faces", false, true },
        { "assets/lobby.template.json", "lobby", false, true },
        { "assets/emoji_faces.png", "emoji_faces", true, true },
        { "assets/lobby.template.json", "lobby", true, true },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void A_flipped_bit_in_an_entry_fails_its_read_once_with_the_file_and_the_entry_named(string entry, string asset, bool asynchronous, bool lazy)
    {
        BundleDamage.FlipDataBit(_file, entry);
        var reported = new List<(string File, Exception Reason)>();
        _runtime.Runtime.OpenBundles.Damaged += (file, reason) => reported.Add((file, reason));
        var bundle = Bundle.Open(_file, lazy ? 0 : long.MaxValue)!;
        Assert.NotNull(bundle);
        using var log = new LogCapture();

        object? loaded;
        if (asynchronous)
        {
            var request = bundle.LoadAssetAsync(asset);
            request.WaitForCompletion();
            loaded = request.Asset;
        }
        else
        {
            loaded = bundle.LoadAsset(asset);
        }

        Assert.Null(loaded);
        var error = Assert.Single(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
        Assert.Contains(_file, error.Text);
        Assert.Contains($"entry '{entry}'", error.Text);
        var (file, reason) = Assert.Single(reported);
        Assert.Equal(_file, file);
        Assert.Equal(entry, Assert.IsType<DamagedEntryException>(reason).Entry);
        Assert.NotNull(bundle.LoadAsset("emoji_signs"));
        bundle.Unload(true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_flipped_bit_in_the_description_fails_the_open_with_the_file_named(bool lazy)
    {
        BundleDamage.FlipDataBit(_file, "bundle.json");
        var failed = new List<string>();
        _runtime.Runtime.OpenBundles.OpenFailed += (file, _) => failed.Add(file);
        using var log = new LogCapture();

        Assert.Null(Bundle.Open(_file, lazy ? 0 : long.MaxValue));

        var error = Assert.Single(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
        Assert.Contains(_file, error.Text);
        Assert.Contains("CRC-32", error.Text);
        Assert.Equal([_file], failed);
    }
}
