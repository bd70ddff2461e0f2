using System.Diagnostics.CodeAnalysis;
using Engine.Scene;
using Scripting;

namespace GameHost.BattleLogic;

/// <summary>The battle's shared seeded generator and small scene-tree helpers for the scripts.</summary>
[LuaBind("XvGame")]
public static partial class XvSceneUtils
{
    /// <summary>
    /// The battle's generator, one per launch; every draw of the battle shares it, so draw order decides the
    /// sequence. Each launch starts from the same seed until a script sets its own.
    /// </summary>
    [LuaHidden]
    public static BattleRandom rnd
    {
        get => Generator.Value;
        set => Generator.Value = value;
    }

    [SuppressMessage("ApiDesign", "RS0030", Justification = "script-facing class-wide calls: they draw from the launch the calling script runs in")]
    private static BattleGenerator Generator => Engine.LaunchServices.Current.Get<BattleGenerator>();

    public static void SetRandom(int value) => rnd = new BattleRandom(value);

    /// <summary>A value in [min, max]; min itself, without drawing, when max is min or min - 1.</summary>
    public static int RandInt(int min, int max) => rnd.Next(min, unchecked(max + 1));

    /// <summary>Whether any UI element lies under the first finger on the screen; without a finger it fails.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "a script-facing class-wide call: it asks the screen of the launch the calling script runs in")]
    public static bool CheckGuiRaycastObjects()
    {
        var runtime = Engine.EngineRuntime.Current;
        var touches = runtime.Input.Touches;
        if (touches.Count == 0) throw new InvalidOperationException("no finger touches the screen");
        var events = runtime.UI.Events;
        var pointer = new Engine.UI.PointerEventData(events) { Position = touches[0].Position };
        var hits = runtime.Services.Get<GuiHits>().List;
        hits.Clear();
        events.RaycastAll(pointer, hits);
        var any = hits.Count > 0;
        hits.Clear();
        return any;
    }

    /// <summary>The launch's list the UI hits are gathered in, kept so that a touch each frame allocates none.</summary>
    private sealed class GuiHits
    {
        public readonly List<Engine.UI.RaycastResult> List = new();
    }

    /// <summary>Sets the layer of the object and of all its descendants, depth first.</summary>
    public static void SetLayer(SceneObject go, int layer)
    {
        go.Layer = layer;
        foreach (var child in go.Children) SetLayer(child, layer);
    }

    /// <summary>Depth-first, node before children: the first node named <paramref name="bone"/> (or containing it).</summary>
    public static Transform? FindNode(Transform tran, string bone, bool isContain)
    {
        var name = tran.SceneObject.Name;
        if (isContain ? name.Contains(bone, StringComparison.Ordinal) : name == bone) return tran;
        for (var i = 0; i < tran.ChildCount; i++)
        {
            var found = FindNode(tran.GetChild(i), bone, isContain);
            if (found is not null) return found;
        }
        return null;
    }
}
