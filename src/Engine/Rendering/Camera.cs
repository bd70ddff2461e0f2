using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// Looks along its object's forward axis (+Z) and draws the renderers on the layers of its culling mask
/// into its viewport of the screen or of a render texture. Cameras draw in ascending depth order.
/// Screen points are pixels with the origin at the bottom-left corner of the target; viewport points are
/// the same in [0, 1] within the camera's viewport; the z of either is the distance along the camera's forward axis.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";
    private float _depth;
    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;
    private float _orthographicSize = 5f;

    /// <summary>The enabled camera tagged "MainCamera" with the lowest depth, or null.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "the class-wide main camera of the calling flow's launch")]
    public static Camera? Main => EngineRuntime.TryCurrent?.Rendering.MainCamera;

    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 0.01f, 179f);
    }

    /// <summary>
    /// Distance of the near plane. An orthographic camera may take a negative one (it then sees what lies
    /// behind its position, as overlay cameras at a scene's origin do); a perspective one uses at least 1e-5.
    /// </summary>
    public float NearClip
    {
        get => Orthographic ? _near : Math.Max(1e-5f, _near);
        set => _near = float.IsFinite(value) ? value : 0.3f;
    }

    public float FarClip
    {
        get => _far;
        set => _far = value;
    }

    /// <summary>Half the viewport's height in world units (orthographic).</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = Math.Max(1e-5f, value);
    }

    /// <summary>Bit n set: renderers on layer n are drawn.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Draw order among cameras: lower depths draw first, so higher ones end up on top.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            RuntimeOrNull?.Rendering.CameraOrderChanged();
        }
    }

    public CameraClearMode ClearMode { get; set; } = CameraClearMode.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.12f, 0.14f, 0.18f, 1f);

    /// <summary>The viewport as a fraction of the target, bottom-left origin: (0, 0, 1, 1) is the whole target.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Where the camera draws; null for the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>A fixed width-to-height ratio, or null to follow the viewport's shape.</summary>
    public float? AspectOverride { get; set; }

    public float Aspect
    {
        get
        {
            if (AspectOverride is { } fixedAspect) return fixedAspect;
            var r = PixelRect;
            return r.height > 0 ? r.width / r.height : 1f;
        }
    }

    /// <summary>Width and height of the target in pixels.</summary>
    public (int Width, int Height) TargetSize
    {
        get
        {
            if (TargetTexture is { } t) return (t.Width, t.Height);
            var screen = RuntimeOrNull?.Screen;
            return screen is null ? (1, 1) : (screen.Width, screen.Height);
        }
    }

    /// <summary>The viewport in target pixels, bottom-left origin, clipped to the target.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var x0 = Math.Clamp(Rect.xMin, 0f, 1f) * w;
            var y0 = Math.Clamp(Rect.yMin, 0f, 1f) * h;
            var x1 = Math.Clamp(Rect.xMax, 0f, 1f) * w;
            var y1 = Math.Clamp(Rect.yMax, 0f, 1f) * h;
            return new Rect(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
        }
    }

    /// <summary>World to camera space (camera at the origin looking along +Z; row-vector convention); <see cref="WorldToCameraMatrix"/> when set.</summary>
    public Matrix4x4 ViewMatrix => WorldToCameraMatrix ?? TransformViewMatrix;

    /// <summary>The view that the camera's own transform gives.</summary>
    public Matrix4x4 TransformViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>A world-to-camera matrix that replaces the transform's (a mirrored view); null to follow the transform.</summary>
    public Matrix4x4? WorldToCameraMatrix { get; set; }

    /// <summary>A projection that replaces the one from the lens settings (an oblique near plane); null for none.</summary>
    public Matrix4x4? CustomProjection { get; set; }

    /// <summary>The matrix whose frustum decides what is culled, when it is not the camera's own; kept for the backend.</summary>
    public Matrix4x4? CullingMatrix { get; set; }

    /// <summary>Also render depth (and normals) for materials that read them.</summary>
    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>A second target for depth while <see cref="TargetTexture"/> takes the colour; null for the colour target's own depth.</summary>
    public RenderTexture? DepthTarget { get; private set; }

    /// <summary>Draws colour into one render texture and depth into another.</summary>
    public void SetTargetBuffers(RenderTexture color, RenderTexture depth)
    {
        TargetTexture = color;
        DepthTarget = depth;
    }

    /// <summary>
    /// Draws renderers with this shader instead of their own, those whose material's shader has the same value of
    /// the tag (<paramref name="tag"/> empty: all); the others are left out. Null: none.
    /// </summary>
    public Assets.ShaderSource? ReplacementShader { get; private set; }

    public string ReplacementTag { get; private set; } = "";

    public void SetReplacementShader(Assets.ShaderSource shader, string tag)
    {
        ReplacementShader = shader;
        ReplacementTag = tag ?? "";
    }

    /// <summary>Renders this camera now, as it stands, into its target (a camera kept disabled renders only so).</summary>
    public void Render() => Runtime.Rendering.RequestRender(this);

    /// <summary>
    /// This camera's projection with its near plane replaced by <paramref name="clipPlane"/> (camera space,
    /// (normal, w), the visible side positive), the far plane bent to keep the frustum closed.
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane)
    {
        // Work on columns: with row vectors, column i of the matrix yields clip coordinate i.
        var p = LensProjection;
        if (!Matrix4x4.Invert(p, out var inverse)) return p;
        var corner = new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1f, 1f);
        var q = Vector4.Transform(corner, Matrix4x4.Transpose(inverse));
        var w = new Vector4(p.M14, p.M24, p.M34, p.M44);
        var scale = 2f * Vector4.Dot(w, q) / Vector4.Dot(clipPlane, q);
        var z = clipPlane * scale - w;
        p.M13 = z.X;
        p.M23 = z.Y;
        p.M33 = z.Z;
        p.M43 = z.W;
        return p;
    }

    /// <summary>
    /// Camera space to clip space with depth in [-1, 1] from near to far (row-vector convention). The
    /// left-handed camera space maps onto clip space without a mirror: X stays right, Y up, Z into the screen.
    /// </summary>
    public Matrix4x4 ProjectionMatrix => CustomProjection ?? LensProjection;

    /// <summary>The projection from the lens settings alone.</summary>
    public Matrix4x4 LensProjection
    {
        get
        {
            float n = NearClip, f = _far;
            var range = f - n;
            if (MathF.Abs(range) < 1e-6f) range = 1e-6f;
            return LensMatrix.Create(Orthographic, _orthographicSize, Aspect, _fieldOfView, n, f, range);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>Whether the camera draws renderers on the layer.</summary>
    public bool SeesLayer(int layer) => (uint)layer < Layers.Count && (CullingMask & (1 << layer)) != 0;

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        Vector2 ndc;
        if (Orthographic)
        {
            ndc = new Vector2(v.X / (_orthographicSize * Aspect), v.Y / _orthographicSize);
        }
        else
        {
            var ys = 1f / MathF.Tan(_fieldOfView * MathF.PI / 360f);
            var z = MathF.Abs(v.Z) < 1e-7f ? 1e-7f : v.Z;
            ndc = new Vector2(v.X * ys / Aspect / z, v.Y * ys / z);
        }
        return new Vector3((ndc.X + 1f) / 2f, (ndc.Y + 1f) / 2f, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ndc = new Vector2(viewport.X * 2f - 1f, viewport.Y * 2f - 1f);
        var depth = viewport.Z;
        Vector3 v;
        if (Orthographic)
        {
            v = new Vector3(ndc.X * _orthographicSize * Aspect, ndc.Y * _orthographicSize, depth);
        }
        else
        {
            var halfHeight = MathF.Tan(_fieldOfView * MathF.PI / 360f);
            v = new Vector3(ndc.X * halfHeight * Aspect * depth, ndc.Y * halfHeight * depth, depth);
        }
        return Transform.Position + Vector3.Transform(v, Transform.Rotation);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.x + viewport.X * r.width, r.y + viewport.Y * r.height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(
            r.width > 0 ? (screen.X - r.x) / r.width : 0f,
            r.height > 0 ? (screen.Y - r.y) / r.height : 0f,
            screen.Z);
    }

    /// <summary>The ray from the near plane through a viewport point, away from the camera.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var origin = ViewportToWorldPoint(new Vector3(viewport, NearClip));
        var direction = Orthographic ? Transform.Forward : origin - Transform.Position;
        return new Ray(origin, direction);
    }

    /// <summary>The ray through a screen pixel (bottom-left origin); the z of the point is ignored.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ToVector2(ScreenToViewportPoint(screen)));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>Registration order, the tie-break among cameras of equal depth.</summary>
    internal int Sequence { get; set; }

    protected internal override void OnEnable() => Runtime.Rendering.Add(this);

    protected internal override void OnDisable() => RuntimeOrNull?.Rendering.Remove(this);

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);

    // ---- command buffers ----------------------------------------------------------------------

    private readonly List<CommandBuffer>[] _buffers = [new(), new()];

    /// <summary>Runs the buffer at the event every frame this camera draws, until it is removed.</summary>
    public void AddCommandBuffer(CameraEvent at, CommandBuffer buffer) => BuffersAt(at).Add(buffer);

    public void RemoveCommandBuffer(CameraEvent at, CommandBuffer buffer) => BuffersAt(at).Remove(buffer);

    public IReadOnlyList<CommandBuffer> GetCommandBuffers(CameraEvent at) => BuffersAt(at);

    private List<CommandBuffer> BuffersAt(CameraEvent at) => (uint)at < (uint)_buffers.Length
        ? _buffers[(int)at]
        : throw new ArgumentOutOfRangeException(nameof(at), $"{(int)at} is not a camera event (0 to {_buffers.Length - 1})");
}
