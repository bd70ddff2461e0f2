using System.Numerics;
using Engine.UI;
using Scripting;

namespace GameHost.UI.Effects;

/// <summary>Writes each vertex's index into uv1 as (i / 2, (i / 2) xor (i % 2)), so a shader knows which quad corner it draws.</summary>
[LuaBind]
public sealed class VertIndexAsUV1 : MeshEffect
{
    public override void ModifyMesh(VertexList vertices)
    {
        if (!IsActiveAndEnabled) return;
        var span = vertices.VerticesForWrite;
        for (var i = 0; i < span.Length; i++) span[i].uv1 = new Vector2(i >> 1, (i >> 1) ^ (i & 1));
    }
}
