using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The drawing data of one sorting group of a canvas: every graphic's vertices moved into the root canvas's
/// space (channels the canvas does not pass zeroed), one index list, and the draw calls that split it where
/// texture, material, clipping or stencil change. Rebuilt for each frame drawn; storage is reused, and
/// <see cref="Version"/> moves only when the vertices or indices differ from the build before. Each value is
/// told from the one it overwrites as it is written, so that a build reads and writes its data once (a crowd's
/// health boards are thousands of vertices a frame).
/// </summary>
public sealed class CanvasBatch
{
    private UIVertex[] _vertices = new UIVertex[256];
    private int[] _indices = new int[384];
    private readonly List<UiDrawCall> _calls = new();
    private bool _built;
    private bool _changed;

    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public IReadOnlyList<UiDrawCall> Calls => _calls;

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>Changes when a build's vertices or indices differ from the last build's, so that backends upload only then.</summary>
    public int Version { get; private set; }

    public void Build(Canvas group)
    {
        var lastVertexCount = VertexCount;
        var lastIndexCount = IndexCount;
        VertexCount = 0;
        IndexCount = 0;
        _calls.Clear();
        _changed = !_built;
        Fill(group);
        _built = true;
        if (_changed || VertexCount != lastVertexCount || IndexCount != lastIndexCount) Version++;
    }

    private void Fill(Canvas group)
    {
        var root = group.RootCanvas;
        var rootFromWorld = root.Transform.WorldToLocal;
        var channels = group.additionalShaderChannels | root.additionalShaderChannels;
        var list = group.DrawList;
        var pops = group.MaskPops;
        var nextPop = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (g.IsAlive)
            {
                var mode = g.StencilWriter is null ? UiStencilMode.Test : UiStencilMode.Push;
                var reference = mode == UiStencilMode.Push ? g.StencilDepth + 1 : g.StencilDepth;
                var writesColor = g.StencilWriter?.ShowMaskGraphic ?? true;
                Append(g, rootFromWorld, channels, mode, reference, writesColor);
            }
            while (nextPop < pops.Count && pops[nextPop].After == i)
            {
                var mask = pops[nextPop].Mask;
                if (mask.IsAlive) Append(mask, rootFromWorld, channels, UiStencilMode.Pop, mask.StencilDepth + 1, false);
                nextPop++;
            }
        }
    }

    private void Append(Graphic g, Matrix4x4 rootFromWorld, ShaderChannels channels, UiStencilMode mode, int reference, bool writesColor)
    {
        var source = g.Vertices;
        if (source.IndexCount == 0) return;
        var m = g.Transform.LocalToWorld * rootFromWorld;
        var verts = source.Vertices;
        // Wholly outside its rectangle mask (list items scrolled away): not drawn at all. Told before anything is
        // written, so that what the last build holds there is still there to compare with.
        if (g.ClipRect is { } clip && mode == UiStencilMode.Test && OutsideClip(verts, m, clip)) return;
        var baseVertex = VertexCount;
        Reserve(source.Count, source.IndexCount);
        var normalMatrix = m;
        var tint = g.RendererColor;
        var tinted = tint != Color.White;
        Color32 tint32 = tint;
        for (var i = 0; i < verts.Length; i++)
        {
            var v = verts[i];
            v.position = Vector3.Transform(v.position, m);
            if (tinted) v.color *= tint32;
            if ((channels & ShaderChannels.Normal) != 0) v.normal = Vector3.TransformNormal(v.normal, normalMatrix);
            else v.normal = default;
            if ((channels & ShaderChannels.Tangent) == 0) v.tangent = default;
            if ((channels & ShaderChannels.TexCoord1) == 0) v.uv1 = default;
            if ((channels & ShaderChannels.TexCoord2) == 0) v.uv2 = default;
            if ((channels & ShaderChannels.TexCoord3) == 0) v.uv3 = default;
            ref var slot = ref _vertices[VertexCount++];
            if (!_changed && !SameBytes(slot, v)) _changed = true;
            slot = v;
        }
        var start = IndexCount;
        foreach (var index in source.Indices)
        {
            ref var slot = ref _indices[IndexCount++];
            if (slot != baseVertex + index) _changed = true;
            slot = baseVertex + index;
        }
        var call = new UiDrawCall
        {
            IndexStart = start,
            IndexCount = source.IndexCount,
            Texture = g.MainTexture,
            Material = g.MaterialForRendering,
            Clip = g.ClipRect,
            StencilRef = reference,
            StencilMode = mode,
            WritesColor = writesColor,
        };
        if (_calls.Count > 0 && mode == UiStencilMode.Test)
        {
            var last = _calls[^1];
            if (last.StencilMode == UiStencilMode.Test && last.StencilRef == reference && ReferenceEquals(last.Texture, call.Texture)
                && ReferenceEquals(last.Material, call.Material) && last.Clip == call.Clip && last.IndexStart + last.IndexCount == start)
            {
                last.IndexCount += call.IndexCount;
                _calls[^1] = last;
                return;
            }
        }
        _calls.Add(call);
    }

    private static bool OutsideClip(ReadOnlySpan<UIVertex> verts, Matrix4x4 m, Rect clip)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < verts.Length; i++)
        {
            var p = Vector3.Transform(verts[i].position, m);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return max.X < clip.xMin || min.X > clip.xMax || max.Y < clip.yMin || min.Y > clip.yMax;
    }

    // Byte for byte, as uploads see them (a NaN equals itself, 0 and -0 differ).
    private static bool SameBytes(in UIVertex a, in UIVertex b) =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<UIVertex>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<UIVertex>(in b)));

    private void Reserve(int vertices, int indices)
    {
        if (VertexCount + vertices > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + vertices));
        if (IndexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + indices));
    }
}
