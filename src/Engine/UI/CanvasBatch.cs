using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The drawing data of one sorting group of a canvas: every graphic's vertices moved into the root canvas's
/// space (channels the canvas does not pass zeroed), one index list, and the draw calls that split it where
/// texture, material, clipping or stencil change. Rebuilt for each frame drawn; storage is reused, and
/// <see cref="Version"/> moves only when the vertices or indices differ from the build before.
/// </summary>
public sealed class CanvasBatch
{
    private UIVertex[] _vertices = new UIVertex[256];
    private int[] _indices = new int[384];
    private readonly List<UiDrawCall> _calls = new();
    // What the last build held, to tell whether a build changed anything.
    private UIVertex[] _lastVertices = [];
    private int[] _lastIndices = [];
    private int _lastVertexCount = -1;
    private int _lastIndexCount = -1;

    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public IReadOnlyList<UiDrawCall> Calls => _calls;

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>Changes when a build's vertices or indices differ from the last build's, so that backends upload only then.</summary>
    public int Version { get; private set; }

    public void Build(Canvas group)
    {
        VertexCount = 0;
        IndexCount = 0;
        _calls.Clear();
        Fill(group);
        var last = _lastVertices.AsSpan(0, Math.Max(0, _lastVertexCount));
        if (_lastVertexCount == VertexCount && _lastIndexCount == IndexCount
            && MemoryMarshal.AsBytes(Vertices).SequenceEqual(MemoryMarshal.AsBytes(last)) && Indices.SequenceEqual(_lastIndices.AsSpan(0, IndexCount)))
            return;
        if (_lastVertices.Length < VertexCount) _lastVertices = new UIVertex[_vertices.Length];
        if (_lastIndices.Length < IndexCount) _lastIndices = new int[_indices.Length];
        Vertices.CopyTo(_lastVertices);
        Indices.CopyTo(_lastIndices);
        _lastVertexCount = VertexCount;
        _lastIndexCount = IndexCount;
        Version++;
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
        var baseVertex = VertexCount;
        Reserve(source.Count, source.IndexCount);
        var verts = source.Vertices;
        var normalMatrix = m;
        var tint = g.RendererColor;
        var tinted = tint != Color.White;
        Color32 tint32 = tint;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < verts.Length; i++)
        {
            var v = verts[i];
            v.position = Vector3.Transform(v.position, m);
            min = Vector2.Min(min, new Vector2(v.position.X, v.position.Y));
            max = Vector2.Max(max, new Vector2(v.position.X, v.position.Y));
            if (tinted) v.color *= tint32;
            if ((channels & ShaderChannels.Normal) != 0) v.normal = Vector3.TransformNormal(v.normal, normalMatrix);
            else v.normal = default;
            if ((channels & ShaderChannels.Tangent) == 0) v.tangent = default;
            if ((channels & ShaderChannels.TexCoord1) == 0) v.uv1 = default;
            if ((channels & ShaderChannels.TexCoord2) == 0) v.uv2 = default;
            if ((channels & ShaderChannels.TexCoord3) == 0) v.uv3 = default;
            _vertices[VertexCount++] = v;
        }
        // Wholly outside its rectangle mask (list items scrolled away): not drawn at all.
        if (g.ClipRect is { } clip && mode == UiStencilMode.Test
            && (max.X < clip.xMin || min.X > clip.xMax || max.Y < clip.yMin || min.Y > clip.yMax))
        {
            VertexCount = baseVertex;
            return;
        }
        var start = IndexCount;
        foreach (var index in source.Indices) _indices[IndexCount++] = baseVertex + index;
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

    private void Reserve(int vertices, int indices)
    {
        if (VertexCount + vertices > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + vertices));
        if (IndexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + indices));
    }
}
