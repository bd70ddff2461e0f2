/*
 * Opens several archives that carry the same description bytes and checks what may be shared
 * between them and what may not. Archive builds the variants around one _description, Write puts
 * them under the runtime's folder, and Bundle.Open reads them back. Order matters: a good archive
 * is opened first, so that the description is already known when the damaged, lacking or second
 * one arrives. Each test runs with both 0 and long.MaxValue as the second argument of Open, chosen
 * by its lazy flag.
 */
using System.IO.Hashing;
using Engine.Assets;
using Engine.Bundles;
using Engine.Logging;
using Xunit;

namespace Engine.Tests.Bundles;

/// <summary>
/// A bundle opened again serves the description read the first time its bytes were seen: every open still checks
/// its own description's CRC-32 and its own directory, and each bundle serves its own entries.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class KnownDescriptionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the folder and the description's GUID are new
    /// each time and no case finds its bytes known from another.
    /// </summary>
    private readonly TestRuntime _runtime = new();

    public void Dispose() => _runtime.Dispose();

    // Named for the test run, so that the first open here is the first of these bytes.
    private readonly byte[] _description = new BundleDescription($"known/{Guid.NewGuid():N}.asb", ["main/dep.asb"],
        [new("a.txt", AssetKind.Text, "assets/a.txt"), new("b.txt", AssetKind.Text, "assets/b.txt")]).ToJson();

    /// <summary>
    /// Without b the description still lists b.txt, which leaves a listed asset with no entry
    /// behind it.
    /// </summary>
    private byte[] Archive(string b = "bbb", bool withB = true) => withB
        ? HostileZip.Write(("bundle.json", _description, false), ("assets/a.txt", HostileZip.Text("aaa"), false), ("assets/b.txt", HostileZip.Text(b), false))
        : HostileZip.Write(("bundle.json", _description, false), ("assets/a.txt", HostileZip.Text("aaa"), false));

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_runtime.Root, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static string TextOf(Bundle bundle, string asset) => bundle.LoadAsset<TextData>(asset)!.Text;

    public static TheoryData<string, bool> Damage => new()
    {
        { "a bit flipped", false }, { "a bit flipped", true }, { "another CRC-32 recorded", false }, { "another CRC-32 recorded", true },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_description_is_refused_though_its_good_bytes_were_read_before(string damage, bool lazy)
    {
        // Kept open to the end, to show that refusing the damaged copy leaves this bundle working.
        var good = Bundle.Open(Write("good.asb", Archive()), lazy ? 0 : long.MaxValue)!;
        var damaged = Write("damaged.asb", Archive());
        if (damage == "a bit flipped") BundleDamage.FlipDataBit(damaged, "bundle.json");
        else File.WriteAllBytes(damaged, HostileZip.WithRecordedCrc(File.ReadAllBytes(damaged), "bundle.json", Crc32.HashToUInt32(_description) ^ 1));
        // Capturing starts after the good open, so the single error counted below belongs to the
        // refused one.
        using var log = new LogCapture();

        Assert.Null(Bundle.Open(damaged, lazy ? 0 : long.MaxValue));

        var error = Assert.Single(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
        Assert.Contains(damaged, error.Text);
        Assert.Contains("CRC-32", error.Text);
        Assert.Equal("aaa", TextOf(good, "a"));
        good.Unload(true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_same_description_in_an_archive_that_lacks_an_entry_is_refused(bool lazy)
    {
        // Unloading the good bundle does not excuse the next open from checking its own directory.
        Bundle.Open(Write("good.asb", Archive()), lazy ? 0 : long.MaxValue)!.Unload(true);
        var lacking = Write("lacking.asb", Archive(withB: false));
        using var log = new LogCapture();

        Assert.Null(Bundle.Open(lacking, lazy ? 0 : long.MaxValue));

        var error = Assert.Single(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
        Assert.Contains(lacking, error.Text);
        Assert.Contains("asset 'b.txt' is listed but its entry 'assets/b.txt' is missing", error.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bundles_of_one_description_each_serve_their_own_entries_by_name(bool lazy)
    {
        // The two archives differ only in the text of b, so an entry served from the wrong one
        // shows at once.
        var first = Bundle.Open(Write("first.asb", Archive("first b")), lazy ? 0 : long.MaxValue)!;
        var second = Bundle.Open(Write("second.asb", Archive("second b")), lazy ? 0 : long.MaxValue)!;

        // Read once: the second open found the bytes known.
        Assert.Same(first.Description, second.Description);
        Assert.Equal(["a.txt", "b.txt"], second.GetAllAssetNames());
        Assert.Equal(["main/dep.asb"], second.Dependencies);
        Assert.Equal("first b", TextOf(first, "b"));
        // The first bundle goes before the second is read, so the shared description must outlive
        // the bundle that was opened first.
        first.Unload(true);
        // Assets answer to their name with or without the extension: "b.txt" here, "a" below.
        Assert.Equal("second b", TextOf(second, "b.txt"));
        Assert.Equal("aaa", TextOf(second, "a"));
        Assert.False(second.Contains("c"));
        second.Unload(true);
    }
}
