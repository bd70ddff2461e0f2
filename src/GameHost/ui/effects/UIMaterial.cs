using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Scripting;

namespace GameHost.UI.Effects;

/// <summary>Puts one of a list of materials on its element's graphic, each as a private copy made on first use and kept.</summary>
[LuaBind]
public sealed class UIMaterial : Component
{
    public List<Material> matResList = new();
    public Dictionary<int, Material> matDic = new();
    public Material? curMat;
    private Graphic? graphic;

    /// <summary>Shows material <paramref name="id"/> (its copy) and returns it; a negative id returns the graphic to its default material.</summary>
    public Material? ShowMaterial(int id)
    {
        if (graphic is null || graphic.IsDestroyed) graphic = GetComponent<Graphic>();
        if (graphic is null) return null;
        curMat = null;
        if (id < 0)
        {
            graphic.OwnMaterial = null;
            return null;
        }
        if (id >= matResList.Count || matResList[id] is null) return null;
        if (!matDic.TryGetValue(id, out var copy))
        {
            copy = new Material(matResList[id]);
            matDic[id] = copy;
        }
        curMat = copy;
        graphic.Material = copy;
        return copy;
    }

    protected override void OnDestroyed()
    {
        matDic.Clear();
        curMat = null;
    }
}
