/*
 * Runs the sample game in a child process with a notch set in its activity settings, then judges
 * the layout from the screenshot it leaves. The test edits a copy of the package, waits for the
 * run to end and loads the picture. Local helpers then probe single pixels on both sides of the
 * expected panel edges, so a shifted or wrongly scaled panel fails.
 */
using System.Numerics;
using Engine.Core;
using StbImageSharp;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The test scene's safe-area layer in a tall window with a notch in the activity settings.</summary>
[Collection(nameof(SafeAreaWindowTests))]
public class SafeAreaWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    private const int Width = 540;
    private const int Height = 1170;
    private const int NotchTop = 40;

    [Fact]
    public void A_tall_window_with_a_notch_gets_black_bars_around_a_centred_9_by_16_panel()
    {
        using var temp = new TempFolder();
        var package = temp["package"];
        TempFolder.CopyFolder(GameHostProcess.SamplePackage, package);
        // The replacement needs this exact spelling; without a match the text stays unchanged and
        // the panel would centre in the full height, with bars of 105 px each, which the probes
        // below reject.
        var settings = File.ReadAllText(Path.Combine(package, "activity.json")).Replace("\"notchTop\": 0", $"\"notchTop\": {NotchTop}");
        File.WriteAllText(Path.Combine(package, "activity.json"), settings);
        var shot = temp["shot.png"];
        var result = GameHostProcess.Run(
        [
            "--package", package, "--persistent", temp["persistent"],
            "--frames", "20", "--screenshot", shot, "--size", $"{Width}x{Height}", "--test-scene",
        ], display.Environment());
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Stderr} {result.Stdout}");
        var image = WindowPixels.Load(shot);
        Assert.Equal((Width, Height), (image.Width, image.Height));

        // Safe area 540 x 1130 px; the canvas matches the width (2 units a pixel): centre 1080 x 1920 units
        // (540 x 960 px), 170 units (85 px) above the bottom; top bar 250 units (125 px), bottom bar 85 px.
        const int topBar = 125, bottomBar = 85;
        Color At(float x, float yFromTop)
        {
            // Three bytes a pixel, rows counted from the top; fractions are cut before the row is
            // multiplied.
            var i = ((int)yFromTop * image.Width + (int)x) * 3;
            return Color.FromBytes(image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        void Expect(string what, float x, float y, Func<Color, bool> ok)
        {
            var seen = At(x, y);
            Assert.True(ok(seen), $"{what} at ({x}, {y}) is {seen}");
        }
        bool Black(Color c) => c.r < 0.03f && c.g < 0.03f && c.b < 0.03f;
        bool White(Color c) => c.r > 0.97f && c.g > 0.97f && c.b > 0.97f;

        Expect("top bar", Width / 2f, 5, Black);
        Expect("top bar's lower edge", 20, topBar - 2, Black);
        Expect("bottom bar", Width / 2f, Height - 5, Black);
        Expect("bottom bar's upper edge", 20, Height - bottomBar + 2, Black);
        Expect("scene just inside the panel's top", Width / 2f, topBar + 3, c => !Black(c));
        // White at (533, 1078) but not at (518, 1078) or (533, 1067) bounds the marker's size as
        // well as its place.
        Expect("corner marker at the panel's lower right", Width - 7, Height - bottomBar - 7, White);
        Expect("left of the corner marker", Width - 7 - 15, Height - bottomBar - 7, c => !White(c));
        Expect("above the corner marker", Width - 7, Height - bottomBar - 15 - 3, c => !White(c));
    }
}
