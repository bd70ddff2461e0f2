/*
 * Checks how descriptions and manifests are parsed, by round trips and by hand-written JSON with a
 * stated outcome. The round trips serialise a value with ToJson, then parse both those bytes and
 * the copy that Indented lays out anew. Because Parse does not show which reader answered, one
 * test calls CompactDescription.TryRead itself to pin down what the compact reader takes. The
 * tests on hand-written JSON flatten the parsed value, or the AssetFormatException, into one
 * string and compare it with the expected column.
 */
using System.Text;
using System.Text.Json;
using Engine.Assets;
using Engine.Bundles;
using Xunit;

namespace Engine.Tests.Bundles;

/// <summary>
/// Descriptions and manifests are read through a fast road for the builder's own compact form and the general
/// JSON reader for anything else: both must give the same result, and an input the fast road leaves must keep
/// the general reader's verdict.
/// </summary>
public sealed class DescriptionReadTests
{
    /// <summary>
    /// Each name must have an arm in DescriptionOf, which throws ArgumentException for one it does
    /// not know.
    /// </summary>
    public static TheoryData<string> Descriptions => new()
    {
        "plain", "no dependencies or assets", "every kind", "texts with escapes", "texts not ASCII", "many of each", "long texts",
    };

    /// <summary>
    /// "every kind" draws its assets from the enum, so a new AssetKind is covered without an edit
    /// here, and the compact reader is then expected to take it too. In "long texts" the bundle
    /// name has 63 + 4 = 67 characters, the dependencies 60, 64 and 65, and the asset's entry 7 +
    /// 200 + 4 = 211.
    /// </summary>
    private static BundleDescription DescriptionOf(string name) => name switch
    {
        "plain" => new("main/hero.asb", ["allinone/common.asb", "main/b.asb"],
            [new("hero.template.json", AssetKind.Template, "assets/hero.template.json"), new("icon.png", AssetKind.Texture, "assets/icon.png")]),
        "no dependencies or assets" => new("empty.asb", [], []),
        "every kind" => new("kinds.asb", [], Enum.GetValues<AssetKind>().Select(k => new BundleAssetEntry($"a{k}", k, $"e{k}")).ToList()),
        "texts with escapes" => new("q\"uote\\d<&>.asb", ["tab\there"], [new("line\nbreak", AssetKind.Text, "x/\u0001.txt")]),
        "texts not ASCII" => new("勇者.asb", ["é.asb"], [new("メモ.txt", AssetKind.Text, "assets/メモ.txt")]),
        // Texts around and past the length the compact reader scans byte by byte.
        "long texts" => new(new string('n', 63) + ".asb", [new string('d', 60), new string('e', 64), new string('f', 65)],
            [new(new string('a', 200) + ".txt", AssetKind.Text, "assets/" + new string('a', 200) + ".txt")]),
        // More of each list than the compact reader gathers on the stack.
        "many of each" => new("many.asb", Enumerable.Range(0, 30).Select(i => $"main/d{i}.asb").ToList(),
            Enumerable.Range(0, 30).Select(i => new BundleAssetEntry($"a{i}.txt", AssetKind.Text, $"assets/a{i}.txt")).ToList()),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Descriptions))]
    public void A_description_reads_the_same_written_by_the_builder_or_by_hand(string name)
    {
        var description = DescriptionOf(name);
        var compact = description.ToJson();
        // Both layouts hold the same values, so a reader that disagrees with the other fails on
        // one of the two passes.
        foreach (var json in new[] { compact, Indented(compact) })
        {
            var read = BundleDescription.Parse(json);
            Assert.Equal(description.Name, read.Name);
            Assert.Equal(description.Dependencies, read.Dependencies);
            Assert.Equal(description.Assets, read.Assets);
        }
    }

    [Theory]
    // Texts the compact reader must take itself (printable ASCII, every kind's spelling); the rest it leaves.
    [InlineData("plain", true)]
    [InlineData("no dependencies or assets", true)]
    [InlineData("every kind", true)]
    [InlineData("many of each", true)]
    [InlineData("long texts", true)]
    [InlineData("texts with escapes", false)]
    [InlineData("texts not ASCII", false)]
    public void The_builders_plain_descriptions_are_read_by_the_compact_reader(string name, bool compact)
    {
        var description = DescriptionOf(name);
        var read = CompactDescription.TryRead(description.ToJson());
        // Checked in both directions: a true row fails if the compact reader starts to decline its
        // own form, which Parse would hide by falling back, and a false row fails if it starts to
        // accept such texts.
        Assert.Equal(compact, read is not null);
        // Null is how TryRead declines, and for the false rows it is the expected end of the test.
        if (read is null) return;
        Assert.Equal(description.Dependencies, read.Dependencies);
        Assert.Equal(description.Assets, read.Assets);
    }

    /// <summary>
    /// The near misses matter. For a.txt, "assets/a.txt2" begins with the usual entry and runs one
    /// character longer, "assets/" stops before the name, and "assets/assets/a" holds the prefix
    /// twice, so a match on part of the text would give back the wrong entry.
    /// </summary>
    [Theory]
    // The builder files an asset under "assets/" by its name; everything else is spelt out as written.
    [InlineData("a.txt", "assets/a.txt")]
    [InlineData("a.txt", "assets/a.txt2")]
    [InlineData("a.txt", "assets/b.txt")]
    [InlineData("a.txt", "asset/a.txt")]
    [InlineData("a.txt", "assets/")]
    [InlineData("a.txt", "a.txt")]
    [InlineData("a.txt", "x/assets/a.txt")]
    [InlineData("a", "assets/assets/a")]
    public void An_assets_entry_reads_as_written_and_a_copy_keeps_it(string name, string entry)
    {
        var json = new BundleDescription("x.asb", [], [new(name, AssetKind.Text, entry)]).ToJson();
        var read = Assert.Single(BundleDescription.Parse(json).Assets);
        Assert.Equal(entry, read.Entry);
        Assert.Equal(new BundleAssetEntry(name, AssetKind.Text, entry), read);
        // Equal entries need equal hash codes, or a read entry would not be found in a set or
        // dictionary keyed by a constructed one.
        Assert.Equal(new BundleAssetEntry(name, AssetKind.Text, entry).GetHashCode(), read.GetHashCode());
        // Changing the name must leave the entry alone: "assets/a.txt" stays as it is and does not
        // turn into "assets/other.txt".
        var renamed = read with { Name = "other.txt" };
        Assert.Equal(("other.txt", entry), (renamed.Name, renamed.Entry));
        Assert.NotEqual(read, renamed);
    }

    /// <summary>
    /// The expected column is name|dependencies|assets, with an asset as name:kind:entry, so
    /// "a||x:Texture:y" has no dependencies and one asset. The rows show that a kind is matched
    /// without regard to case, that a missing entry takes the asset's name, and that a comma after
    /// the last asset is allowed. An "error: " row gives a part of the exception's message.
    /// </summary>
    [Theory]
    // Close to the builder's form but not it: the general reader decides.
    [InlineData("""{"name":"a","dependencies":[],"assets":[{"name":"x","kind":"TEXTURE","entry":"y"}]}""", "a||x:Texture:y")]
    [InlineData("""{"name":"a","dependencies":[],"assets":[{"name":"x","kind":"text"}]}""", "a||x:Text:x")]
    [InlineData("""{"name":"a","dependencies":["d"],"assets":[]} """, "a|d|")]
    [InlineData("""{"name":"a","dependencies":[],"assets":[] /* note */}""", "a||")]
    [InlineData("""{"assets":[],"name":"b","dependencies":[]}""", "b||")]
    [InlineData("""{"name":"a","dependencies":[],"assets":[{"name":"x","kind":"nope","entry":"y"}]}""", "error: unknown kind 'nope'")]
    [InlineData("""{"name":"a","dependencies":[],"assets":[]}}""", "a||")] // read up to the description's end, as ever
    [InlineData("""{"name":"a","dependencies":[],"assets":[]""", "error: not valid JSON")]
    [InlineData("""{"name":"a","dependencies":[1],"assets":[]}""", "error: dependency that is not a text")]
    [InlineData("""{"name":"a","dependencies":[],"assets":[{"name":"x","kind":"text","entry":"y"},]}""", "a||x:Text:y")]
    [InlineData("""{"dependencies":[],"assets":[]}""", "error: has no name")]
    // Kinds the compact reader does not know, near the ones it does: the general reader names them.
    [InlineData("""{"name":"a","dependencies":[],"assets":[{"name":"x","kind":"texturex","entry":"y"}]}""", "error: unknown kind 'texturex'")]
    [InlineData("""{"name":"a","dependencies":[],"assets":[{"name":"x","kind":"templates","entry":"y"}]}""", "error: unknown kind 'templates'")]
    [InlineData("""{"name":"a","dependencies":[],"assets":[{"name":"x","kind":"tex","entry":"y"}]}""", "error: unknown kind 'tex'")]
    // A byte past printable ASCII in a text, and a tab between members: both still read, by the general reader.
    [InlineData("{\"name\":\"a\u007F\",\"dependencies\":[],\"assets\":[]}", "a\u007F||")]
    [InlineData("{\"name\":\"a\",\t\"dependencies\":[\"d\"],\"assets\":[]}", "a|d|")]
    public void A_description_the_builder_did_not_write_keeps_the_general_readers_verdict(string json, string expected)
    {
        string outcome;
        // Only AssetFormatException counts as a verdict; any other exception type escapes and
        // fails the test.
        try
        {
            var d = BundleDescription.Parse(Encoding.UTF8.GetBytes(json));
            outcome = $"{d.Name}|{string.Join(",", d.Dependencies)}|{string.Join(",", d.Assets.Select(a => $"{a.Name}:{a.Kind}:{a.Entry}"))}";
        }
        catch (AssetFormatException e)
        {
            outcome = "error: " + e.Message;
        }
        // The range drops the seven characters of "error: ", and the rest is searched for, since
        // the message may say more around it.
        if (expected.StartsWith("error: ", StringComparison.Ordinal)) Assert.Contains(expected[7..], outcome);
        else Assert.Equal(expected, outcome);
    }

    [Fact]
    public void A_manifest_reads_the_same_written_by_the_builder_or_by_hand()
    {
        var manifest = new BundleManifest([new("main/a.asb", []), new("main/b.asb", ["main/a.asb"]), new("勇者.asb", ["main/a.asb", "main/b.asb"])]);
        var compact = manifest.ToJson();
        // Two layouts and two ways to parse make four passes over the same expectations.
        foreach (var json in new[] { compact, Indented(compact) })
            // A bundle's manifest asset is checked at its read and its tables built at the first look-up.
            foreach (var read in new[] { BundleManifest.Parse(json), BundleManifest.ParseOwned(json) })
            {
                Assert.Equal(3, read.Count);
                Assert.True(read.Contains("main/b.asb"));
                Assert.Equal(manifest.GetAllBundles(), read.GetAllBundles());
                foreach (var name in manifest.GetAllBundles()) Assert.Equal(manifest.GetDirectDependencies(name), read.GetDirectDependencies(name));
                // Holds for the indented input too, so ToJson has to give the compact form
                // whatever layout was read.
                Assert.Equal(compact, read.ToJson());
            }
    }

    /// <summary>
    /// The expected column joins bundles with semicolons, each as name:dependencies, in file order.
    /// Empty and null dependencies are dropped, so ["", null, "b"] gives "a:b", while repeated ones
    /// and ones naming no listed bundle stay. Of two bundles with the same name the first wins.
    /// Missing dependencies read as none, but an explicit null is an error. Unlike a description, a
    /// manifest may not have a trailing comma or text after its end.
    /// </summary>
    [Theory]
    [InlineData("""{"bundles":[{"name":"a","dependencies":["", null, "b"]},{"name":"b"}]}""", "a:b;b:")]
    [InlineData("""{"bundles":[{"name":"a","dependencies":[]},{"name":"a","dependencies":["x"]}]}""", "a:")]
    [InlineData("""{"bundles":[{"name":"b","dependencies":["a","c"]},{"name":"a","dependencies":["b","b"]},{"name":"ab","dependencies":["a","b","x"]}]}""", "b:a,c;a:b,b;ab:a,b,x")]
    [InlineData("""{"other":1,"bundles":[]}""", "")]
    [InlineData("""{"bundles":[{"name":"a","dependencies":[]}]} """, "a:")]
    [InlineData("{\"bundles\":[{\"name\":\"a\",\"dependencies\":[]},{\"name\":\"b\u00E9\",\"dependencies\":[\"a\"]}]}", "a:;b\u00E9:a")]
    [InlineData("{\"bundles\":[{\"name\":\"a\",\"dependencies\":[]},{\"name\":\"b\",\"dependencies\":[\"a\",\t\"a\\u0062\"]}]}", "a:;b:a,ab")]
    [InlineData("""{"bundles":[{"name":"a","dependencies":[]},{"name":"b","dependencies":["a"]},{"name":"a","dependencies":["b"]}]}""", "a:;b:a")]
    [InlineData("""{"bundles":[{"name":"a","dependencies":[]},{"name":"b","dependencies":["a",]}]}""", "error")]
    [InlineData("""{"bundles":[{"dependencies":[]}]}""", "error")]
    [InlineData("""{"bundles":[{"name":null}]}""", "error")]
    [InlineData("""{"bundles":[{"name":"a","dependencies":[1]}]}""", "error")]
    [InlineData("""{"bundles":[{"name":"a","dependencies":null}]}""", "error")]
    [InlineData("""{"bundles":{}}""", "error")]
    [InlineData("""{"bundles":[]}x""", "error")]
    [InlineData("""{"bundles":[]""", "error")]
    [InlineData("""[]""", "error")]
    [InlineData("""{}""", "error")]
    public void A_manifest_the_builder_did_not_write_keeps_the_general_readers_verdict(string json, string expected)
    {
        foreach (var parse in new Func<byte[], BundleManifest>[] { BundleManifest.Parse, BundleManifest.ParseOwned })
        {
            string outcome;
            try
            {
                // Encoded anew on each pass, so the two parsers never share an array. The look-ups
                // below stay inside the try, so an AssetFormatException raised there counts as
                // "error" as well.
                var m = parse(Encoding.UTF8.GetBytes(json));
                outcome = string.Join(";", m.GetAllBundles().Select(n => $"{n}:{string.Join(",", m.GetDirectDependencies(n))}"));
                // Count has to leave out repeated names too: two bundles both called "a" count as
                // one.
                Assert.Equal(m.GetAllBundles().Length, m.Count);
            }
            catch (AssetFormatException)
            {
                // The message is not compared here, only that the manifest is refused.
                outcome = "error";
            }
            Assert.Equal(expected, outcome);
        }
    }

    /// <summary>
    /// Parses and rewrites the JSON with line breaks and indentation, keeping the values and the
    /// order of members, to get a layout that the builder does not write.
    /// </summary>
    private static byte[] Indented(byte[] json)
    {
        using var document = JsonDocument.Parse(json);
        using var stream = new MemoryStream();
        // The writer buffers its output and flushes it on disposal, so it must be closed before
        // ToArray or the copy would be cut short.
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            document.WriteTo(writer);
        return stream.ToArray();
    }
}
