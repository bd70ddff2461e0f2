/*
 * Lets scripts adjust UI elements, convert positions, find what lies under a point and inspect the
 * scene tree. Several helpers do nothing when the object is null, dead or lacks the needed
 * component, so scripts can call them without checking first. UI picking fills one hit list held
 * per launch, counts the hits that are not ignored and empties the list again. Scene picking
 * instead casts a camera ray and returns the nearest object.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using GameHost.Framework.Logging;
using GameHost.Framework.Utilities;
using GameHost.UI;

namespace GameHost.Service;

/// <summary>The scripts' operations on UI elements, positions and picking.</summary>
public partial class CSForLuaInterface
{
    /// <summary>The launch's shared hit list of the UI picks (emptied after each).</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "a script-facing class-wide value: the list of the calling script's launch")]
    public static List<RaycastResult> results => Engine.LaunchServices.Current.Get<UiPicks>().Results;

    private sealed class UiPicks
    {
        public readonly List<RaycastResult> Results = new();
    }

    public static void AddUIFollow(SceneObject? g)
    {
        // The check for an existing component makes repeated calls harmless: the object keeps the
        // one it has.
        if (g is { IsAlive: true } && g.GetComponent<UIFollowControl>() is null) g.AddComponent<UIFollowControl>();
    }

    public static void OpenUIAdditionalShaderChannels(Canvas canvas) => canvas.additionalShaderChannels = ShaderChannels.All;

    public static void SetRectTransformSize(RectTransform rt, float width, float height)
    {
        // Each axis is sized separately with the anchors left as they are, so the width and height
        // given are the resulting size even on a stretched rectangle.
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
        rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);
    }

    /// <summary>The colour of an HTML colour text (#RGB, #RRGGBB, #RGBA, #RRGGBBAA or a colour name); all 0 when unreadable.</summary>
    public static Color GetColorByString(string? str) => HtmlColor.TryParse(str, out var color) ? color : new Color(0, 0, 0, 0);

    public static void CallBackUISizeChange(SceneObject? g, Action<Vector2> callback)
    {
        // Without a live object that has a fitter the callback is dropped silently and will not be
        // called.
        if (g is { IsAlive: true } && g.GetComponent<ContentSizeFitter>() is { } fitter) fitter.AddListener(callback);
    }

    public static void ForceRebuildForScrollViewContent(SceneObject? g)
    {
        if (g is { IsAlive: true } && g.GetComponent<RectTransform>() is { } rt) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }

    /// <summary>
    /// With worldPositionStays false the clone keeps its local placement and takes its position
    /// from the new parent.
    /// </summary>
    public static SceneObject Instantiate(SceneObject g, Transform parent) => SceneObject.Clone(g, parent.SceneObject, worldPositionStays: false);

    public static void SetParticleMaterialTexture(SceneObject obj, string name, Texture tex)
    {
        if (obj.GetComponent<ParticleSystem>() is { } system && system.Material is { } material) material.SetTexture(name, tex);
    }

    public static Vector3 GetRelativePosition2World(Transform tr, Vector3 pos) => tr.TransformPoint(pos);

    /// <summary>A rectangle at (xmin, ymin) whose width and height are the last two arguments.</summary>
    public static Rect TransformRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax, ymax);

    public static SceneObject? SelectSceneSceneObject(Camera camera, Vector3 pos)
    {
        var hits = camera.Runtime.Rays.CastAll(camera.ScreenPointToRay(pos));
        // The empty case is answered first because there is no nearest hit to take; otherwise the
        // smallest distance along the ray wins, whatever order the hits came in.
        return hits.Count == 0 ? null : hits.MinBy(h => h.Distance).SceneObject;
    }

    /// <summary>
    /// The cast picks the name-list overload; a bare null would fit the script-table overload
    /// equally well and not compile.
    /// </summary>
    public static bool IsClickOnUI() => IsClickOnUI((IReadOnlyList<string>?)null);

    /// <summary>Whether an element other than the ignored names lies under the pointer.</summary>
    [Scripting.LuaHidden]
    [SuppressMessage("ApiDesign", "RS0030", Justification = "a script-facing class-wide call: the pointer and UI of the calling script's launch")]
    public static bool IsClickOnUI(IReadOnlyList<string>? ignores)
    {
        var runtime = EngineRuntime.Current;
        var results = runtime.Services.Get<UiPicks>().Results;
        // The list is public through the results property, so anything left in it is removed
        // before the new hits are counted.
        results.Clear();
        runtime.UI.Events.RaycastAll(runtime.Input.MousePosition, results);
        var ignored = 0;
        // Counted per hit, by exact name: two elements sharing an ignored name count twice, while
        // a name listed twice still counts once per hit. A hit without a scene object cannot be
        // ignored.
        if (ignores is not null)
            foreach (var hit in results)
                if (hit.SceneObject is { } o && ignores.Contains(o.Name)) ignored++;
        // Three hits with two ignored leave 1, so true; three of three leave 0, so false. This
        // must be worked out before the list is emptied.
        var any = results.Count - ignored > 0;
        results.Clear();
        return any;
    }

    [SuppressMessage("ApiDesign", "RS0030", Justification = "a script-facing class-wide call: the scenes of the calling script's launch")]
    public static void GetAllSceneObject()
    {
        foreach (var root in EngineRuntime.Current.Scenes.AllRoots()) LogTree(root);
    }

    /// <summary><paramref name="name"/> after the names of all ancestors of the object, root first, each followed by "/".</summary>
    public static string GetParentPath(SceneObject obj, string name)
    {
        // Climbs from the parent upward, putting each name in front: for an object under b under
        // a, the name "c" becomes "a/b/c". The object's own name is not added, and a root object
        // returns the name unchanged.
        for (var p = obj.Parent; p is not null; p = p.Parent) name = p.Name + "/" + name;
        return name;
    }

    /// <summary>
    /// Logs a parent before its children and finishes one branch before the next, recursing as deep
    /// as the tree goes.
    /// </summary>
    private static void LogTree(SceneObject obj)
    {
        Logger.Log("name:" + obj.Name + "      " + obj.Transform.GetPath());
        foreach (var child in obj.Children) LogTree(child);
    }
}
