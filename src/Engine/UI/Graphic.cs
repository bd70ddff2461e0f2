using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>
/// A visible UI element. It builds its vertex list (in its rectangle's space) when its content, size or
/// modifiers change, passes it through every enabled <see cref="IMeshModifier"/> on its object in component
/// order, and keeps the result until the next change. Dirty flags say what must be redone: vertices,
/// material, layout. The UI pass rebuilds dirty graphics once a frame, before drawing.
/// </summary>
public abstract class Graphic : Component, IRectSizeListener, ITweenColorTarget
{
    /// <summary>The shader name of the default UI material: texture times vertex colour, alpha-blended.</summary>
    public const string DefaultShaderName = Engine.Rendering.ShaderNames.UiDefault;

    /// <summary>Most vertices one graphic may hold (as one mesh with 16-bit indices could).</summary>
    public const int MaxVertices = 65000;

    [SerializedField] private Color color = Color.White;
    [SerializedField] private Material? material;

    /// <summary>Whether pointer ray casts can hit this graphic.</summary>
    public bool raycastTarget = true;

    private readonly VertexList _vertices = new();
    private RectTransform? _rect;
    private bool _verticesDirty = true;
    private bool _materialDirty = true;

    public Color Color
    {
        get => color;
        set
        {
            if (color == value) return;
            color = value;
            SetVerticesDirty();
        }
    }

    Color ITweenColorTarget.TweenColor { get => Color; set => Color = value; }

    /// <summary>The graphic's own material, or the default one; setting null returns to the default.</summary>
    public Material Material
    {
        get => material ?? DefaultMaterial;
        set
        {
            if (ReferenceEquals(material, value)) return;
            material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material the graphic is drawn with (the default one unless it has its own).</summary>
    public virtual Material MaterialForRendering => Material;

    /// <summary>Whether a material of its own was given (<see cref="Material"/> may still be the default).</summary>
    public bool HasOwnMaterial => material is not null;

    /// <summary>The graphic's own material, or null to draw with the default one.</summary>
    public Material? OwnMaterial
    {
        get => material;
        set
        {
            if (ReferenceEquals(material, value)) return;
            material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material a graphic without one of its own is drawn with: by default the launch's one UI material.</summary>
    public virtual Material DefaultMaterial => Runtime.Services.Get<DefaultUiMaterial>().Material;

    // The launch's, so that a change made to it in one launch is not drawn by the next.
    private sealed class DefaultUiMaterial
    {
        public readonly Material Material = new(DefaultShaderName, "Default UI Material") { RenderQueue = Rendering.RenderQueue.Transparent };
    }

    /// <summary>The texture the graphic samples; null means plain white.</summary>
    public virtual Texture? MainTexture => null;

    public RectTransform RectTransform => _rect is { IsDestroyed: false } ? _rect : _rect = SceneObject.GetOrAddComponent<RectTransform>();

    /// <summary>The canvas (sorting group) that drew the graphic in the last UI pass.</summary>
    public Canvas? Canvas { get; private set; }

    /// <summary>The clip rectangle in the root canvas's space from the masks above, as of the last pass.</summary>
    public Rect? ClipRect { get; private set; }

    /// <summary>Stencil masks above the graphic, as of the last pass.</summary>
    public int StencilDepth { get; private set; }

    /// <summary>Set by a stencil mask on the object: the graphic writes the mask's area instead of drawing.</summary>
    public IStencilMask? StencilWriter { get; internal set; }

    /// <summary>The built vertex list (after modifiers), in the rectangle's space.</summary>
    public VertexList Vertices => _vertices;

    /// <summary>
    /// A tint applied when drawing, on top of the vertex colours (controls fade it to show their state);
    /// changing it rebuilds nothing.
    /// </summary>
    public Color RendererColor { get; set; } = Color.White;

    /// <summary>Fades <see cref="RendererColor"/> to a colour over the duration (0: at once).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale)
    {
        if (duration <= 0 || !float.IsFinite(duration))
        {
            RendererColor = target;
            _fadeLeft = 0;
            return;
        }
        _fadeFrom = RendererColor;
        _fadeTo = target;
        _fadeDuration = duration;
        _fadeLeft = duration;
        _fadeRealTime = ignoreTimeScale;
    }

    /// <summary>Fades the alpha of <see cref="RendererColor"/> only.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(RendererColor with { a = alpha }, duration, ignoreTimeScale);

    internal bool Fading => _fadeLeft > 0;

    internal void AdvanceFade(float scaled, float real)
    {
        _fadeLeft -= _fadeRealTime ? real : scaled;
        RendererColor = _fadeLeft <= 0 ? _fadeTo : Color.Lerp(_fadeFrom, _fadeTo, 1f - _fadeLeft / _fadeDuration);
        if (_fadeLeft < 0) _fadeLeft = 0;
    }

    private Color _fadeFrom;
    private Color _fadeTo;
    private float _fadeDuration;
    private float _fadeLeft;
    private bool _fadeRealTime;

    /// <summary>Changes each time the vertex list is rebuilt.</summary>
    public int GeometryVersion { get; private set; }

    internal bool NeedsRebuild => _verticesDirty || _materialDirty;

    public void SetVerticesDirty() => _verticesDirty = true;

    public void SetMaterialDirty() => _materialDirty = true;

    /// <summary>Asks the layout that the graphic takes part in to run again (its preferred size may have changed).</summary>
    public void SetLayoutDirty()
    {
        if (IsAlive) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
        SetLayoutDirty();
    }

    /// <summary>Builds the vertex list now: the graphic's own geometry, then every enabled modifier.</summary>
    public void Rebuild()
    {
        if (_verticesDirty)
        {
            _vertices.Clear();
            try
            {
                OnPopulateMesh(_vertices);
            }
            catch (Exception e)
            {
                ComponentFaults.Report(this, "vertices", e);
                _vertices.Clear();
            }
            var components = SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not IMeshModifier modifier || !components[i].IsActiveAndEnabled) continue;
                try
                {
                    modifier.ModifyMesh(_vertices);
                }
                catch (Exception e)
                {
                    ComponentFaults.Report(components[i], "mesh modifier", e);
                }
            }
            _verticesDirty = false;
            GeometryVersion++;
        }
        _materialDirty = false;
    }

    /// <summary>The graphic's own geometry. The default is one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexList vertices)
    {
        var r = RectTransform.Rect;
        vertices.AddRect(new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax), color, Vector2.Zero, Vector2.One);
    }

    /// <summary>
    /// Whether a pointer at the screen point hits the graphic: inside its rectangle and accepted by every
    /// hit-test filter on its object and its parents up to the canvas.
    /// </summary>
    public virtual bool Raycast(Vector2 screen, Camera? camera)
    {
        if (!RectTransform.ContainsScreenPoint(screen, camera)) return false;
        for (var o = SceneObject; o is not null; o = o.Parent)
        {
            var components = o.Components;
            var stop = false;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is IRaycastFilter filter && c.IsActiveAndEnabled && !filter.IsRaycastLocationValid(screen, camera)) return false;
                if (c is Canvas canvas && !ReferenceEquals(o, SceneObject) && canvas.IsActiveAndEnabled && canvas.IsRootCanvas) stop = true;
            }
            if (stop) break;
        }
        return true;
    }

    /// <summary>
    /// A point of the graphic's space moved to the nearest whole screen pixel (text sets its glyphs on pixels
    /// this way); unchanged on world-space canvases or before the graphic was laid out.
    /// </summary>
    public Vector2 PixelAdjustPoint(Vector2 point)
    {
        var root = Canvas?.RootCanvas;
        if (root is null || root.renderMode == CanvasRenderMode.WorldSpace) return point;
        var camera = root.EventCamera;
        var world = Transform.TransformPoint(new Vector3(point, 0));
        var screen = UiGeometry.WorldToScreenPoint(camera, world);
        var snapped = new Vector2(MathF.Round(screen.X), MathF.Round(screen.Y));
        if (!UiGeometry.ScreenPointToWorldOnPlane(Transform, snapped, camera, out var back)) return point;
        var local = Transform.InverseTransformPoint(back);
        return new Vector2(local.X, local.Y);
    }

    public void OnRectSizeChanged() => SetVerticesDirty();

    protected internal override void OnCreate() => _ = RectTransform;

    protected internal override void OnEnable() => SetAllDirty();

    protected internal override void OnDisable() => SetLayoutDirty();

    internal void AttachTo(Canvas group, Rect? clip, int stencil)
    {
        Canvas = group;
        ClipRect = clip;
        StencilDepth = stencil;
    }
}
