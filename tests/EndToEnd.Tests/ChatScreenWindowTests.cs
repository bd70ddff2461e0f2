using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tests;
using Engine.UI;
using GameHost;
using GameHost.LuaBridge;
using GameHost.UI.Chat;
using Scripting;
using StbImageSharp;
using Xunit;
using static EndToEnd.Tests.WindowPixels;

namespace EndToEnd.Tests;

/// <summary>
/// The sample chat screen (a template of the sample bundles) in a real window: a chat line set by a script shows
/// its link in the link colour with an underline and its emoji from the atlas; the titles show their outline and
/// gradient; a click on the link reaches the script's handler with the link.
/// </summary>
public sealed class ChatScreenWindowTests
{
    private const int Width = 540;
    private const int Height = 960;

    /// <summary>The pictures and materials of the sample chat bundle, read from its source folder.</summary>
    private sealed class FolderAssets(string folder) : IAssetResolver
    {
        public object? ResolveAsset(string name, string? bundleName, AssetKind? kind)
        {
            var png = Path.Combine(folder, name + ".png");
            if (File.Exists(png)) return TextureDecoder.Decode(name, File.ReadAllBytes(png));
            var material = Path.Combine(folder, name + ".material.json");
            return File.Exists(material) ? MaterialReader.Read(File.ReadAllBytes(material), name, this) : null;
        }
    }

    [Fact]
    public void The_chat_line_shows_an_underlined_link_and_an_emoji_and_a_click_reaches_the_script()
    {
        using var launch = new WindowLaunch("chat test", width: Width, height: Height);
        var runtime = launch.Runtime;
        HostLayers.Install();
        var cameraObject = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>().BackgroundColor = Color.Black;

        var template = SampleFiles.Find(Path.Combine("samples", "bundles", "ui", "chat_sample.asb", "chat_sample.template.json"));
        var prototype = TemplateReader.Read(File.ReadAllBytes(template), "chat_sample", new FolderAssets(Path.GetDirectoryName(template)!), template);
        var screen = SceneObject.Clone(prototype);
        var line = screen.FindChild("line")!.GetComponent<ChatText>()!;

        using var lua = new LuaState();
        HostScriptClasses.BindAll(lua);
        lua.SetGlobal("line", line);
        lua.DoString("""
            clicks = {}
            line.HrefClickLuaCall = function(href) clicks[#clicks + 1] = href.id .. ':' .. href.name end
            line.Text = 'Join [-42#Guild] [#smile] now'
            """);
        runtime.Step(1f / 60f);
        runtime.Step(1f / 60f);
        var image = launch.Shot("chat.png");

        // The link's text and its underline in the link colour (0.2, 0.6, 1).
        var link = Assert.Single(line.Links);
        var box = Assert.Single(link.boxes);
        var linkColor = new Color(0.2f, 0.6f, 1f, 1f);
        var boxMin = OnScreen(line, new Vector2(box.xMin, box.yMin));
        var boxMax = OnScreen(line, new Vector2(box.xMax, box.yMax));
        // The underline is a tenth of the font size thick along the bottom of the box: its best row is solid.
        var bandTop = OnScreen(line, new Vector2(0, box.yMin + 0.1f * line.FontSize)).Y;
        var underlined = 0;
        var samples = 0;
        for (var y = boxMin.Y; y < bandTop; y++)
        {
            var row = 0;
            samples = 0;
            for (var x = boxMin.X + 2; x < boxMax.X - 2; x += 1, samples++)
                if (Distance(Pixel(image, new Vector2(x, y)), linkColor) < 0.25f) row++;
            underlined = Math.Max(underlined, row);
        }
        Assert.True(underlined > samples * 0.9f, $"only {underlined} of {samples} pixels along the underline are in the link colour");
        var linkPixels = Count(image, boxMin, boxMax, c => Distance(c, linkColor) < 0.25f);
        Assert.True(linkPixels > underlined + 40, $"the link text shows only {linkPixels - underlined} pixels in the link colour");

        // The emoji quad shows the yellow face of the atlas.
        var emoji = Assert.Single(line.Emoji).Value;
        var faceMin = OnScreen(line, new Vector2(emoji._Pos[3].X, emoji._Pos[3].Y));
        var faceMax = OnScreen(line, new Vector2(emoji._Pos[1].X, emoji._Pos[1].Y));
        var area = (faceMax.X - faceMin.X) * (faceMax.Y - faceMin.Y);
        var yellow = Count(image, faceMin, faceMax, c => c is { r: > 0.8f, g: > 0.65f, b: < 0.3f });
        Assert.True(area > 400 && yellow > area * 0.4f, $"{yellow} yellow pixels on an emoji quad of {area}");

        // The outlined title: yellow glyphs ringed with red.
        var title = screen.FindChild("title")!.GetComponent<UIText>()!;
        var (titleMin, titleMax) = Corners(title);
        var red = Count(image, titleMin, titleMax, c => c is { r: > 0.8f, g: < 0.3f, b: < 0.3f });
        var fill = Count(image, titleMin, titleMax, c => c is { r: > 0.8f, g: > 0.7f, b: < 0.4f });
        Assert.True(red > 300 && fill > 300, $"title: {red} outline pixels, {fill} glyph pixels");

        // The gradient title: orange-red at the top of its glyphs, blue at the bottom.
        var gradient = screen.FindChild("gradient_title")!.GetComponent<UIText>()!;
        var (gMin, gMax) = Corners(gradient);
        var lit = new List<(float Y, Color C)>();
        for (var y = gMin.Y; y < gMax.Y; y++)
        for (var x = gMin.X; x < gMax.X; x++)
        {
            var c = Pixel(image, new Vector2(x, y));
            if (c.r + c.g + c.b > 0.6f) lit.Add((y, c));
        }
        Assert.True(lit.Count > 300, $"only {lit.Count} lit pixels in the gradient title");
        var ordered = lit.OrderBy(p => p.Y).ToList();
        var bottom = ordered.Take(ordered.Count / 6).ToList();
        var top = ordered.Skip(ordered.Count * 5 / 6).ToList();
        Assert.True(top.Average(p => p.C.r) > top.Average(p => p.C.b) + 0.3f, "the top of the gradient title is not red");
        Assert.True(bottom.Average(p => p.C.b) > bottom.Average(p => p.C.r) + 0.3f, "the bottom of the gradient title is not blue");

        // A click on the link: the ray cast finds the chat line, which hands the link to the script.
        var at = OnScreen(line, box.center);
        var hits = new List<Engine.UI.RaycastResult>();
        runtime.UI.Events.RaycastAll(at, hits);
        Assert.NotEmpty(hits);
        var data = new PointerEventData(runtime.UI.Events) { Position = at, PressPosition = at, PointerPressRaycast = hits[0], PointerCurrentRaycast = hits[0] };
        ExecuteEvents.ExecuteHierarchy(hits[0].SceneObject, data, ExecuteEvents.PointerClickHandler);
        Assert.Equal(new object?[] { 1d, "42:Guild" }, lua.DoString("return #clicks, clicks[1]"));
    }

    private static Vector2 OnScreen(Graphic g, Vector2 local)
    {
        var world = Vector3.Transform(new Vector3(local, 0), g.Transform.LocalToWorld);
        return new Vector2(world.X, world.Y);
    }

    private static (Vector2 Min, Vector2 Max) Corners(Graphic g)
    {
        var r = g.RectTransform.Rect;
        return (OnScreen(g, new Vector2(r.xMin, r.yMin)), OnScreen(g, new Vector2(r.xMax, r.yMax)));
    }

    private static int Count(ImageResult image, Vector2 min, Vector2 max, Func<Color, bool> test)
    {
        var n = 0;
        for (var y = min.Y; y < max.Y; y++)
        for (var x = min.X; x < max.X; x++)
            if (test(Pixel(image, new Vector2(x, y)))) n++;
        return n;
    }
}
