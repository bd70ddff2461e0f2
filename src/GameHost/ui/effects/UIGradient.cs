using Engine.Core;
using Engine.UI;
using Scripting;

namespace GameHost.UI.Effects;

/// <summary>Colours a graphic with a vertical two-colour gradient, bottom to top in 8-bit steps, replacing its vertex colours.</summary>
[LuaBind]
public sealed class UIGradient : MeshEffect
{
    public Color32 topColor = new(255, 255, 255, 255);
    public Color32 bottomColor = new(0, 0, 0, 255);

    public override void ModifyMesh(VertexList vertices)
    {
        if (!IsActiveAndEnabled || vertices.Count == 0) return;
        var span = vertices.VerticesForWrite;
        var min = float.MaxValue;
        var max = float.MinValue;
        foreach (var v in span)
        {
            min = MathF.Min(min, v.position.Y);
            max = MathF.Max(max, v.position.Y);
        }
        // A flat mesh has no height to spread the gradient over: its colours stay as they are.
        var height = max - min;
        if (!(height > 0)) return;
        for (var i = 0; i < span.Length; i++) span[i].color = Color32.Lerp(bottomColor, topColor, (span[i].position.Y - min) / height);
    }
}
