/*
 * Checks the UI layout helpers against a host with a 400 by 400 screen: sorting orders of nested
 * canvases and particle systems, raycast filters and hit areas, and reactions to size changes. The
 * constructor builds a root canvas, and Element hangs centred rectangles under it. Tests then
 * change a component and usually step one frame through the host before they assert, because
 * layout and rendering work is done in frames. Where an assertion comes without a frame in
 * between, the immediate effect is the point of the test.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using GameHost.UI;

namespace GameHost.Tests.Ui;

/// <summary>Sorting orders, hit-test filters and size-change events of the layout helpers.</summary>
public sealed class UiHelperTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is already up when the
    /// canvas object is created.
    /// </summary>
    private readonly HostFixture _host = new(width: 400, height: 400);
    private readonly SceneObject _canvas;

    public UiHelperTests()
    {
        _canvas = new SceneObject("canvas");
        _canvas.AddComponent<Canvas>();
        _canvas.AddComponent<GraphicRaycaster>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A null parent means the root canvas and a null position means no offset. The element then
    /// sits around (200, 200): a size of 100 by 100 covers 150 to 250 on both axes, which the hit
    /// points in the tests rely on.
    /// </summary>
    private RectTransform Element(string name, Vector2 size, SceneObject? parent = null, Vector2? position = null)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent ?? _canvas, false);
        var rt = obj.AddComponent<RectTransform>();
        rt.Set(new Vector2(0.5f), new Vector2(0.5f), position ?? Vector2.Zero, size);
        return rt;
    }

    [Fact]
    public void Canvas_order_applies_base_plus_attach_and_waits_for_an_inactive_object()
    {
        var obj = Element("nested", new Vector2(10, 10)).SceneObject;
        var canvas = obj.AddComponent<Canvas>();
        var order = obj.AddComponent<UICanvasOrder>();
        // No frame has run yet, so adding the order component must itself have set both canvas
        // properties.
        Assert.Equal(ShaderChannels.All, canvas.additionalShaderChannels);
        Assert.True(canvas.overrideSorting);
        order.baseSortOrder = 100;
        order.attachSortOrder = 5;
        _host.Frames(1);
        Assert.Equal(105, canvas.sortingOrder);

        // While the object is inactive an explicit update leaves the old 105 in place. Activation
        // then applies the pending 100 + 7 = 107 at once, without a frame.
        obj.SetActive(false);
        order.attachSortOrder = 7;
        order.UpdateSortingOrder();
        Assert.Equal(105, canvas.sortingOrder);
        obj.SetActive(true);
        Assert.Equal(107, canvas.sortingOrder);
    }

    [Fact]
    public void Particle_order_reaches_systems_that_are_inactive_at_creation()
    {
        var root = new SceneObject("effect root");
        // The root stays inactive until the effect is attached, and the child is inactive in its
        // own right, so activating the root doesn't activate it. The effect has to search inactive
        // descendants to find the system.
        root.SetActive(false);
        var child = new SceneObject("sparks");
        child.SetParent(root, false);
        child.SetActive(false);
        var system = child.AddComponent<ParticleSystem>();
        var effect = root.AddComponent<UIParticalEffect>();
        root.SetActive(true);
        // The system is drawn one step above the base: 1 before a base is assigned, 20 + 1 = 21
        // afterwards.
        Assert.Equal(1, system.SortingOrder);
        effect.baseSortOrder = 20;
        effect.UpdateSortingOrder();
        Assert.Equal(21, system.SortingOrder);
    }

    private static Vector2 Center => new(200, 200);

    [Fact]
    public void Holes_of_an_overlay_let_touches_through_only_while_their_objects_are_active()
    {
        var overlay = Element("overlay", new Vector2(400, 400));
        overlay.SceneObject.AddComponent<Image>();
        var filter = overlay.SceneObject.AddComponent<CanvasRaycastFilter>();
        filter.filterType = CanvasRaycastFilter.FilterType.group;
        var hole = Element("hole", new Vector2(50, 50));
        filter.filters.Add(hole);
        _host.Frames(1);
        // The hole covers 175 to 225 on both axes. The centre lies in it, so the overlay refuses
        // the point and the touch passes through; (20, 20) lies outside, so the overlay takes it.
        Assert.False(filter.IsRaycastLocationValid(Center, null));
        Assert.True(filter.IsRaycastLocationValid(new Vector2(20, 20), null));
        // An inactive hole no longer counts, so the overlay takes the centre again. Reversing the
        // filter turns that same answer round.
        hole.SceneObject.SetActive(false);
        Assert.True(filter.IsRaycastLocationValid(Center, null));
        filter.isReversed = true;
        Assert.False(filter.IsRaycastLocationValid(Center, null));
    }

    /// <summary>
    /// The filter type is left at its default. Alpha 0 misses, alpha 1 hits, and the reversed flag
    /// inverts the result, which is why the second row hits with a transparent image.
    /// </summary>
    [Theory]
    [InlineData(0f, false, false)]
    [InlineData(0f, true, true)]
    [InlineData(1f, false, true)]
    public void Self_alpha_without_a_sprite_follows_the_colour_alpha(float alpha, bool reversed, bool hits)
    {
        var rt = Element("image", new Vector2(100, 100));
        rt.SceneObject.AddComponent<Image>().Color = new Color(1, 1, 1, alpha);
        var filter = rt.SceneObject.AddComponent<CanvasRaycastFilter>();
        filter.isReversed = reversed;
        _host.Frames(1);
        Assert.Equal(hits, filter.IsRaycastLocationValid(Center, null));
    }

    [Fact]
    public void Self_alpha_samples_the_sprite_texture_under_the_point()
    {
        // Left half transparent, right half opaque.
        var texture = new Texture2D(4, 4);
        for (var x = 0; x < 4; x++)
            for (var y = 0; y < 4; y++) texture.SetPixel(x, y, new Color(1, 1, 1, x < 2 ? 0 : 1));
        var rt = Element("image", new Vector2(100, 100));
        rt.SceneObject.AddComponent<Image>().Sprite = new Sprite(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f));
        var filter = rt.SceneObject.AddComponent<CanvasRaycastFilter>();
        _host.Frames(1);
        // The image spans 150 to 250 across. The point at 160 is 0.1 of the way, 0.4 of 4 texels,
        // so it reads the transparent column 0; 240 is 0.9 of the way, 3.6 texels, so it reads the
        // opaque column 3.
        Assert.False(filter.IsRaycastLocationValid(new Vector2(160, 200), null));
        Assert.True(filter.IsRaycastLocationValid(new Vector2(240, 200), null));
    }

    [Fact]
    public void An_invisible_hit_area_draws_nothing_and_a_polygon_shapes_it()
    {
        var rt = Element("area", new Vector2(100, 100));
        var area = rt.SceneObject.AddComponent<NoDrawingRayCast>();
        _host.Frames(1);
        // The area emits no vertices and still answers the raycast, so hit testing can't depend on
        // drawn geometry.
        Assert.Equal(0, area.Vertices.Count);
        Assert.True(area.Raycast(Center, null));
        var polygon = rt.SceneObject.AddComponent<PolygonHitArea>();
        polygon.points = [new(0, 0), new(50, 0), new(0, 50)];
        var second = Element("area2", new Vector2(100, 100)).SceneObject;
        var shaped = second.AddComponent<NoDrawingRayCast>();
        second.AddComponent<PolygonHitArea>().points = [new(0, 0), new(50, 0), new(0, 50)];
        _host.Frames(1);
        // Polygon points are measured from the element's centre. Offset (10, 10) is inside the
        // triangle, since 10 + 10 is below 50. Offset (-10, -10) is outside it, although it is
        // still within the 100 by 100 rectangle.
        Assert.True(shaped.Raycast(Center + new Vector2(10, 10), null));
        Assert.False(shaped.Raycast(Center - new Vector2(10, 10), null));
    }

    [Fact]
    public void Size_callbacks_share_one_event_component_and_followers_keep_the_width_plus_offset()
    {
        var content = Element("content", new Vector2(100, 40));
        var fitter = content.SceneObject.AddComponent<ContentSizeFitter>();
        var heard = new List<string>();
        // Kept in a variable because removal needs the same delegate; an equal lambda written
        // again would be a different one.
        Action<Vector2> first = s => heard.Add("first " + s.X);
        fitter.AddListener(first);
        fitter.AddListener(s => heard.Add("second " + s.X));
        Assert.Single(content.SceneObject.GetComponents<LayoutFitterExtensions.LayoutFitterEvent>());
        _host.Frames(1);
        // Drops whatever the first layout pass reported, so that only the change to 150 is
        // compared.
        heard.Clear();
        content.SizeDelta = new Vector2(150, 40);
        _host.Frames(1);
        Assert.Equal(["first 150", "second 150"], heard);
        fitter.RemoveListener(first);
        heard.Clear();
        content.SizeDelta = new Vector2(160, 40);
        _host.Frames(1);
        Assert.Equal(["second 160"], heard);
    }

    [Fact]
    public void Keep_size_followers()
    {
        var content = Element("content", new Vector2(100, 40));
        // The object is inactive while it is wired up, so the follower list, flag and offset are
        // all in place before the component first becomes active.
        content.SceneObject.SetActive(false);
        content.SceneObject.AddComponent<ContentSizeFitter>();
        var keep = content.SceneObject.AddComponent<LayoutFitterForKeepSize>();
        var follower = Element("follower", new Vector2(10, 10));
        var still = Element("still", new Vector2(10, 10));
        keep.tarList.Add(follower);
        keep.isKeepWidth = true;
        keep.offset = new Vector2(10, 0);
        var idle = still.SceneObject.AddComponent<LayoutFitterForKeepSize>();
        content.SceneObject.SetActive(true);
        _host.Frames(1);
        content.SizeDelta = new Vector2(120, 40);
        _host.Frames(1);
        // The width follows as 120 + 10 = 130. Only the width is kept, so the follower's height
        // stays 10.
        Assert.Equal(new Vector2(130, 10), follower.Size);
        // This element carries a component with an empty target list and no flag set, which must
        // leave its own size alone.
        Assert.Equal(new Vector2(10, 10), still.Size);
        Assert.NotNull(idle);
    }
}
