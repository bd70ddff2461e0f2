/*
 * Pairs of transforms are held in a list, and the first of each pair takes on the second's
 * position and rotation once when added and again on every frame until Clear empties the list.
 */
using Engine.Scene;
using Scripting;

namespace GameHost.UI;

/// <summary>Keeps chosen objects glued to the world position and rotation of others.</summary>
[LuaBind]
public class EnterGuideKeepPosCtrl : Component
{
    public List<Info> infoList = new();

    public sealed class Info
    {
        public Transform? tr;
        public Transform? pos;
    }

    public void AddInfoList(Transform tr, Transform pos)
    {
        var info = new Info { tr = tr, pos = pos };
        Copy(info);
        infoList.Add(info);
    }

    public void Clear() => infoList.Clear();

    protected override void OnFrame()
    {
        foreach (var info in infoList) Copy(info);
    }

    private static void Copy(Info info)
    {
        // A pair with a missing or destroyed side is passed over but stays in the list.
        if (info.tr is not { SceneObject.IsAlive: true } tr || info.pos is not { SceneObject.IsAlive: true } pos) return;
        tr.Position = pos.Position;
        tr.Rotation = pos.Rotation;
    }
}
