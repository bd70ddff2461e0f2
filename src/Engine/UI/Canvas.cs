using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree, or a nested canvas inside one. A root canvas is laid out and drawn as one unit:
/// once a frame the UI pass places every rectangle of its tree, rebuilds the graphics that changed and
/// lists them in drawing order. A nested canvas with <see cref="overrideSorting"/> draws its part of the
/// tree with its own sorting order.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a camera-space canvas; for world-space canvases the camera that pointer events use.</summary>
    public Camera? worldCamera;

    /// <summary>Distance of a camera-space canvas in front of its camera.</summary>
    public float planeDistance = 100f;

    public int sortingOrder;

    /// <summary>A nested canvas with its own sorting order instead of drawing in its parent's order.</summary>
    public bool overrideSorting;

    public ShaderChannels additionalShaderChannels;

    /// <summary>Sprite pixels per canvas unit at scale 1 (sliced borders scale with it).</summary>
    public float referencePixelsPerUnit = 100f;

    private float _scaleFactor = 1f;

    internal int Sequence;
    internal readonly List<Graphic> DrawList = new();
    internal readonly List<Canvas> SortGroups = new();
    internal readonly List<(int After, Graphic Mask)> MaskPops = new();
    private CanvasBatch? _batch;

    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0 && float.IsFinite(value) ? value : 1f;
    }

    public RectTransform RectTransform => SceneObject.GetOrAddComponent<RectTransform>();

    /// <summary>The nearest enabled canvas above this one, if any.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var p = SceneObject.Parent; p is not null; p = p.Parent)
                if (p.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c) return c;
            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas RootCanvas => ParentCanvas?.RootCanvas ?? this;

    /// <summary>The order this canvas draws in: its own when it is a root or overrides sorting, else its parent's.</summary>
    public int EffectiveSortingOrder => IsRootCanvas || overrideSorting ? sortingOrder : ParentCanvas!.EffectiveSortingOrder;

    /// <summary>The camera for screen conversions: none for overlays, the canvas's camera otherwise.</summary>
    public Camera? EventCamera => RootCanvas.renderMode == CanvasRenderMode.ScreenSpaceOverlay
        ? null
        : RootCanvas.worldCamera is { IsAlive: true } c ? c : RootCanvas.renderMode == CanvasRenderMode.WorldSpace ? Camera.Main : null;

    /// <summary>The graphics drawn in this canvas's sorting group, in drawing order, as of the last UI pass.</summary>
    public IReadOnlyList<Graphic> Graphics => DrawList;

    /// <summary>The drawing data of this sorting group, built from the last UI pass.</summary>
    public CanvasBatch BuildBatch()
    {
        _batch ??= new CanvasBatch();
        _batch.Build(this);
        return _batch;
    }

    protected internal override void OnCreate() => _ = RectTransform;

    protected internal override void OnEnable() => Runtime.UI.Register(this);

    protected internal override void OnDisable()
    {
        RuntimeOrNull?.UI.Unregister(this);
        if (SceneObject.GetComponent<RectTransform>() is { } rt) rt.DrivenByCanvas = false;
    }

    /// <summary>Sizes and places a root canvas for the screen (overlay) or its camera (camera space).</summary>
    internal void PlaceRoot(ScreenInfo screen)
    {
        if (GetComponent<CanvasScaler>() is { IsActiveAndEnabled: true } scaler) ScaleFactor = scaler.ComputeScaleFactor(this, screen);
        var rt = RectTransform;
        var camera = renderMode == CanvasRenderMode.ScreenSpaceCamera && worldCamera is { IsAlive: true } cam ? cam : null;
        rt.DrivenByCanvas = renderMode != CanvasRenderMode.WorldSpace;
        if (renderMode == CanvasRenderMode.WorldSpace) return;
        float width = screen.Width, height = screen.Height;
        if (camera is not null)
        {
            var pixels = camera.PixelRect;
            width = pixels.width;
            height = pixels.height;
        }
        var size = new Vector2(width, height) / _scaleFactor;
        if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero || rt.SizeDelta != size || rt.Pivot != new Vector2(0.5f, 0.5f))
            rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, size, new Vector2(0.5f, 0.5f));
        var t = Transform;
        if (camera is null)
        {
            t.Position = new Vector3(width * 0.5f, height * 0.5f, 0);
            t.Rotation = Quaternion.Identity;
            SetWorldScale(t, _scaleFactor);
            return;
        }
        var d = planeDistance;
        var ct = camera.Transform;
        float worldPerPixel = camera.Orthographic
            ? 2f * camera.OrthographicSize / height
            : 2f * d * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) / height;
        t.Rotation = ct.Rotation;
        // The canvas centre sits on the view's centre line at the plane distance.
        t.Position = ct.Position + ct.Forward * d;
        SetWorldScale(t, worldPerPixel * _scaleFactor);
    }

    private static void SetWorldScale(Transform t, float s)
    {
        var parentScale = t.Parent?.LossyScale ?? Vector3.One;
        var want = new Vector3(
            parentScale.X != 0 ? s / parentScale.X : s,
            parentScale.Y != 0 ? s / parentScale.Y : s,
            parentScale.Z != 0 ? s / parentScale.Z : s);
        if (t.LocalScale != want) t.LocalScale = want;
    }
}
