using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using GameHost.HotUpdate;
using Xunit;
using static EndToEnd.Tests.WindowPixels;

namespace EndToEnd.Tests;

/// <summary>
/// The loading screen's info line drawn in a window in this process: a line long enough to wrap keeps its percent
/// on the second line.
/// </summary>
public class LoadingInfoLineWindowTests
{
    private const int Width = 540;
    private const int Height = 960;

    private sealed class NoAssets : IAssetResolver
    {
        public object? ResolveAsset(string name, string? bundleName, AssetKind? kind) => null;
    }

    /// <summary>
    /// The packaged-data copy's long line wraps before its percent; the sample screen shows both lines. The
    /// percent is read by its glyphs: a copy of the info line, set to the second line's text alone, is drawn at
    /// the top of the screen, and its lit pixels must be found again inside the info line's box.
    /// </summary>
    [Fact]
    public void The_info_line_shows_the_percent_that_wraps_onto_its_second_line()
    {
        using var launch = new WindowLaunch("loading screen", width: Width, height: Height);
        ComponentTypeRegistry.RegisterAssembly(typeof(LoadingController).Assembly);
        new SceneObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().BackgroundColor = Color.Black;
        var file = Path.Combine(GameHostProcess.SamplePackage, "Resources", "version", "version_update.template.json");
        var screen = LoadingScreen.Show(TemplateReader.Read(File.ReadAllBytes(file), "version_update", new NoAssets(), file))!;
        screen.OnInit();
        var line = string.Format(CultureInfo.InvariantCulture, LocalText.runDumpFileText, 81);
        screen.InitProgress(0.81f, line, true);
        var info = screen.text!;
        var percent = SceneObject.Clone(info.SceneObject, info.SceneObject.Parent).GetComponent<UIText>()!;
        percent.RectTransform.AnchorMin = new Vector2(0.05f, 0.9f);
        percent.RectTransform.AnchorMax = new Vector2(0.95f, 0.9f);
        percent.Text = line[line.IndexOf('…')..];
        launch.Runtime.Step(1f / 60f);
        var image = launch.Shot("loading.png");

        static bool Lit(Color c) => c.r > 0.6f && c.g > 0.6f && c.b > 0.6f;
        var (refMin, refMax) = LitBox(image, Corners(percent), Lit);
        var (infoMin, infoMax) = Corners(info);
        int w = refMax.x - refMin.x + 1, h = refMax.y - refMin.y + 1;
        Assert.True(w > 20 && h > 8, $"the reference percent is only {w} x {h} pixels");
        var best = 0f;
        var bestY = 0;
        for (var y = (int)infoMin.Y; y + h <= (int)infoMax.Y; y++)
            for (var x = (int)infoMin.X; x + w <= (int)infoMax.X; x++)
            {
                int both = 0, either = 0;
                for (var dy = 0; dy < h; dy++)
                    for (var dx = 0; dx < w; dx++)
                    {
                        var a = Lit(Pixel(image, refMin.x + dx, refMin.y + dy));
                        var b = Lit(Pixel(image, x + dx, y + dy));
                        if (a && b) both++;
                        if (a || b) either++;
                    }
                var score = either == 0 ? 0 : both / (float)either;
                if (score > best) (best, bestY) = (score, y);
            }
        Assert.True(best > 0.75f, $"the percent's glyphs are not inside the info line's box (best match {best:F2})");
        // It is the second line: below the middle of the box, the first line's glyphs above it.
        Assert.True(bestY + h / 2f < (infoMin.Y + infoMax.Y) / 2f, $"the percent stands at {bestY}, not on the lower line of {infoMin.Y}..{infoMax.Y}");
        var above = 0;
        for (var y = bestY + h + 2; y < infoMax.Y; y++)
            for (var x = (int)infoMin.X; x < infoMax.X; x++)
                if (Lit(Pixel(image, x, y))) above++;
        Assert.True(above > 200, $"only {above} lit pixels of the first line above the percent");
    }

    private static (Vector2 Min, Vector2 Max) Corners(Graphic g)
    {
        var r = g.RectTransform.Rect;
        var m = g.Transform.LocalToWorld;
        var min = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        var max = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        return (new Vector2(min.X, min.Y), new Vector2(max.X, max.Y));
    }

    /// <summary>The tight box of the lit pixels inside a screen rectangle.</summary>
    private static ((int x, int y) Min, (int x, int y) Max) LitBox(StbImageSharp.ImageResult image, (Vector2 Min, Vector2 Max) area, Func<Color, bool> lit)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (var y = (int)area.Min.Y; y < area.Max.Y; y++)
            for (var x = (int)area.Min.X; x < area.Max.X; x++)
                if (lit(Pixel(image, x, y)))
                {
                    x0 = Math.Min(x0, x);
                    y0 = Math.Min(y0, y);
                    x1 = Math.Max(x1, x);
                    y1 = Math.Max(y1, y);
                }
        return ((x0, y0), (x1, y1));
    }
}
