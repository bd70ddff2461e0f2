/*
 * Checks how layer names in a package's Layers.json reach the static Layers table. WithLayers
 * writes the table and returns a live runtime, and the tests then query Layers while that runtime
 * exists. The table is shared by the whole process, so the class joins the process-wide
 * collection, and one runtime's names must be gone when the next one starts.
 */
using Engine.Logging;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Core;

[Collection(ProcessWideCollection.Name)]
public sealed class LayerSettingsTests
{
    /// <summary>
    /// Null writes no file, which gives a package without a layer table. The caller owns the
    /// returned runtime and disposes it.
    /// </summary>
    private static TestRuntime WithLayers(string? json)
    {
        // The file is in place before the runtime is created, as a package's settings are.
        return new TestRuntime(preparePackage: package =>
        {
            if (json is null) return;
            Directory.CreateDirectory(Path.Combine(package, "Resources", "Config"));
            File.WriteAllText(Path.Combine(package, "Resources", "Config", "Layers.json"), json);
        });
    }

    [Fact]
    public void The_package_names_its_layers_and_the_next_runtime_starts_from_the_engine_names()
    {
        using (WithLayers("{\"8\": \"Actor\", \"15\": \"BattleText\", \"31\": \"Last\"}"))
        {
            Assert.Equal(8, Layers.NameToLayer("Actor"));
            Assert.Equal(15, Layers.NameToLayer("BattleText"));
            Assert.Equal("Last", Layers.LayerToName(31));
            Assert.Equal(5, Layers.NameToLayer("UI"));
        }
        using (WithLayers(null))
        {
            // The previous runtime knew "Actor" as layer 8; -1 shows that the static table was not
            // carried over.
            Assert.Equal(-1, Layers.NameToLayer("Actor"));
            Assert.Equal(5, Layers.NameToLayer("UI"));
        }
    }

    [Theory]
    [InlineData("{\"8\": \"Actor\",", "")]
    [InlineData("[\"Actor\"]", "expected a JSON object")]
    [InlineData("{\"5\": \"Actor\"}", "\"5\" is not a layer number from 8 to 31")]
    [InlineData("{\"32\": \"Actor\"}", "\"32\" is not a layer number")]
    [InlineData("{\"-9\": \"Actor\"}", "\"-9\" is not a layer number")]
    [InlineData("{\"Actor\": 8}", "\"Actor\" is not a layer number")]
    [InlineData("{\"8\": 8}", "layer 8 needs a name")]
    [InlineData("{\"8\": \" \"}", "layer 8 needs a name")]
    [InlineData("{\"8\": \"Actor\", \"8\": \"Tree\"}", "layer 8 is named twice")]
    [InlineData("{\"8\": \"Actor\", \"9\": \"Actor\"}", "\"Actor\" is given to two layers")]
    [InlineData("{\"8\": \"UI\"}", "\"UI\" is given to two layers")]
    public void A_malformed_table_is_one_error_and_no_package_name_is_taken(string json, string reason)
    {
        // The capture has to exist before the runtime: the table is read during creation, so its
        // error would otherwise be missed.
        using var log = new LogCapture();
        using var rt = WithLayers(json);
        var line = Assert.Single(log.Lines, l => l.Type == LogType.Error);
        Assert.Contains("Layers.json", line.Text);
        Assert.Contains(reason, line.Text);
        Assert.Contains("only the engine's layer names are known", line.Text);
        Assert.DoesNotContain('\n', line.Text);
        // In the rows with a duplicate, "Actor" at 8 is valid until the second entry is met, so -1
        // here shows that earlier good entries are dropped too.
        Assert.Equal(-1, Layers.NameToLayer("Actor"));
        Assert.Equal(-1, Layers.NameToLayer("Tree"));
        Assert.Equal(5, Layers.NameToLayer("UI"));
        // The runtime runs on.
        rt.Frames(1);
    }
}
