using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Core;
using Engine.Routines;
using Engine.Scene;
using GameHost.Framework.Logging;
using GameHost.Framework.Seams;
using Scripting;

namespace GameHost.Framework.Utilities;

/// <summary>
/// Small operations on scene objects, components and transforms for the scripts: get-or-add and destroy of
/// components (also by class name), child and parent search, paths, normalising, ground projection and
/// clip playback on real time.
/// </summary>
[LuaBind]
public static class ExtensionUtils
{
    /// <summary>True: the ground is real geometry found by a downward ray. False: the flat plane at <see cref="BasicTerrianHeight"/>.</summary>
    public static bool Is3D
    {
        get => Ground.Is3D;
        set => Ground.Is3D = value;
    }

    /// <summary>Height of the flat ground, and of the ray projection when the ray hits nothing.</summary>
    public static float BasicTerrianHeight
    {
        get => Ground.Height;
        set => Ground.Height = value;
    }

    // The battle sets its ground for the launch.
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: static helpers the scripts call work in the flow's launch.")]
    private static GroundSetting Ground => Engine.LaunchServices.Current.Get<GroundSetting>();

    private sealed class GroundSetting
    {
        public bool Is3D;
        public float Height;
    }

    /// <summary>Height the ground ray starts from; geometry above it is never found.</summary>
    private const float RayStartHeight = 99999f;

    // ---- components ------------------------------------------------------------------------

    public static T GetOrAdd<T>(this Component source) where T : Component, new() => source.SceneObject.GetOrAddComponent<T>();

    public static T GetOrAdd<T>(this SceneObject source) where T : Component, new() => source.GetOrAddComponent<T>();

    /// <summary>
    /// The component of the class with that full name, added when missing. Only component classes are
    /// created: a name that names no component class (unknown, abstract, or not a component) is refused.
    /// </summary>
    public static Component? GetOrAdd(SceneObject sourceGB, string p_type)
    {
        var type = ComponentTypeByName(p_type);
        if (type is null) return null;
        return sourceGB.GetComponent(type) ?? sourceGB.AddComponent(type);
    }

    public static bool TryDestroy<T>(this Component source) where T : Component => TryDestroy<T>(source.SceneObject);

    public static bool TryDestroy<T>(this SceneObject source) where T : Component
    {
        var component = source.GetComponent<T>();
        if (component is null) return false;
        Component.Destroy(component);
        return true;
    }

    public static bool TryDestroy(SceneObject sourceGB, string p_type)
    {
        var type = ComponentTypeByName(p_type);
        var component = type is null ? null : sourceGB.GetComponent(type);
        if (component is null) return false;
        Component.Destroy(component);
        return true;
    }

    /// <summary>
    /// The class of that full name, when it is a concrete component class; null otherwise (with one logged
    /// error: the name comes from a script). A host class answers to the name the scripts know it by
    /// (<see cref="HostClassNames"/>); any other class to its own full name, from the first loaded code module
    /// that knows it.
    /// </summary>
    internal static Type? ComponentTypeByName(string? p_type)
    {
        if (string.IsNullOrEmpty(p_type)) return null;
        var found = HostClassNames.Find(p_type) ?? OtherClassByName(p_type);
        if (found is null)
        {
            Logger.LogError("ExtensionUtils: no class named " + p_type);
            return null;
        }
        if (!typeof(Component).IsAssignableFrom(found) || found.IsAbstract || found.ContainsGenericParameters
            || found.GetConstructor(Type.EmptyTypes) is null)
        {
            Logger.LogError("ExtensionUtils: " + p_type + " is not a component class; refused", true);
            return null;
        }
        return found;
    }

    private static Type? OtherClassByName(string fullName)
    {
        foreach (var module in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (HostModules.All.Contains(module)) continue;
            try
            {
                if (module.GetType(fullName, throwOnError: false) is { } found) return found;
            }
            catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException)
            {
                // a name this module cannot read names none of its classes
            }
        }
        return null;
    }

    /// <summary>The first component of class T, on the source or below it (inactive ones included), whose object has that name.</summary>
    public static T? GetComponentInChildren<T>(this SceneObject source, string name) where T : Component
    {
        foreach (var c in source.GetComponentsInChildren<T>(includeInactive: true))
            if (c.SceneObject.Name == name) return c;
        return null;
    }

    public static T? GetComponentInChildren<T>(this Transform source, string name) where T : Component =>
        source.SceneObject.GetComponentInChildren<T>(name);

    public static T? GetComponentInChildren<T>(this Component source, string name) where T : Component =>
        source.SceneObject.GetComponentInChildren<T>(name);

    // ---- hierarchy ---------------------------------------------------------------------------

    /// <summary>Depth-first pre-order: the node itself first, then each child's subtree in sibling order.</summary>
    public static Transform? FindChild(Transform parent, string objName)
    {
        if (parent.SceneObject.Name == objName) return parent;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var found = FindChild(parent.GetChild(i), objName);
            if (found is not null) return found;
        }
        return null;
    }

    public static T? FindChild<T>(Transform parent, string objName) where T : Component =>
        FindChild(parent, objName)?.SceneObject.GetComponent<T>();

    /// <summary>The node itself when it has the name, else its nearest ancestor of that name.</summary>
    public static Transform? FindParent(Transform child, string objName)
    {
        for (var t = child; t is not null; t = t.Parent)
            if (t.SceneObject.Name == objName) return t;
        return null;
    }

    /// <summary>All descendants: the direct children in sibling order, then the descendants of each child in turn.</summary>
    public static List<Transform> ErgodicChilds(Transform parent)
    {
        var list = new List<Transform>();
        AddErgodic(parent, list);
        return list;
    }

    private static void AddErgodic(Transform parent, List<Transform> list)
    {
        for (var i = 0; i < parent.ChildCount; i++) list.Add(parent.GetChild(i));
        for (var i = 0; i < parent.ChildCount; i++) AddErgodic(parent.GetChild(i), list);
    }

    /// <summary>The ancestors from the parent up to the root; null for a null child.</summary>
    public static List<Transform>? ErgodicParents(Transform? child)
    {
        if (child is null) return null;
        var list = new List<Transform>();
        for (var t = child.Parent; t is not null; t = t.Parent) list.Add(t);
        return list;
    }

    /// <summary>The names from the root down to the node, joined by "/".</summary>
    public static string GetTransHierarchy(Transform source)
    {
        var names = new List<string>();
        for (var t = source; t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    // ---- positions -----------------------------------------------------------------------------

    public static void XZ(this Transform t, float x, float z) => t.Position = new Vector3(x, t.Position.Y, z);

    public static void XZ(this Transform t, Vector2 xz) => t.XZ(xz.X, xz.Y);

    public static void xz(this Transform t, float x, float z) => t.LocalPosition = new Vector3(x, t.LocalPosition.Y, z);

    public static void xz(this Transform t, Vector2 xz) => t.xz(xz.X, xz.Y);

    public static void Standardize(this Transform p, Transform? p_parent) => Utils.Standardize(p.SceneObject, p_parent, true);

    public static void Standardize(this SceneObject p, Transform? p_parent) => Utils.Standardize(p, p_parent, true);

    public static void Standardize(this Component p, Transform? p_parent) => Utils.Standardize(p.SceneObject, p_parent, true);

    public static void StandardizeWithoutScale(this Transform p, Transform? p_parent) =>
        Utils.StandardizeWithoutScale(p.SceneObject, p_parent, true);

    public static void StandardizeWithoutScale(this SceneObject p, Transform? p_parent) =>
        Utils.StandardizeWithoutScale(p, p_parent, true);

    // ---- ground ----------------------------------------------------------------------------------

    /// <summary>The ground point under (x, z): the nearest hit of a ray cast straight down from far above, else the flat ground.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: static helpers the scripts call work in the flow's launch.")]
    public static Vector3 GetTerrianPos(float p_posx, float p_posz)
    {
        var ray = new Ray(new Vector3(p_posx, RayStartHeight, p_posz), -Vector3.UnitY);
        var hits = EngineRuntime.Current.Rays.CastAll(ray);
        return hits.Count > 0 ? hits[0].Point : new Vector3(p_posx, BasicTerrianHeight, p_posz);
    }

    public static Vector3 GetTerrianPos(Vector2 pos) => GetTerrianPos(pos.X, pos.Y);

    public static Vector3 GetTerrianPos(Vector3 pos) => GetTerrianPos(pos.X, pos.Z);

    public static Vector3 ToGround(Vector3 pos) => Is3D ? To3DGround(pos) : ToBasicGround(pos);

    public static Vector3 ToGround(Vector2 pos) => ToGround(new Vector3(pos.X, 0, pos.Y));

    public static void ToGround(this Transform t) => t.Position = ToGround(t.Position);

    public static void ToGround(this SceneObject go) => go.Transform.ToGround();

    public static Vector3 To3DGround(Vector3 pos) => GetTerrianPos(pos.X, pos.Z);

    public static Vector3 To3DGround(Vector2 pos) => GetTerrianPos(pos.X, pos.Y);

    public static void To3DGround(this Transform t) => t.Position = To3DGround(t.Position);

    public static void To3DGround(this SceneObject go) => go.Transform.To3DGround();

    public static Vector3 ToBasicGround(Vector3 pos) => new(pos.X, BasicTerrianHeight, pos.Z);

    public static Vector3 ToBasicGround(Vector2 pos) => new(pos.X, BasicTerrianHeight, pos.Y);

    public static void ToBasicGround(this Transform t) => t.Position = ToBasicGround(t.Position);

    public static void ToBasicGround(this SceneObject go) => go.Transform.ToBasicGround();

    public static Vector3 ToZeroGround(Vector3 pos) => new(pos.X, 0, pos.Z);

    public static Vector3 ToZeroGround(Vector2 pos) => new(pos.X, 0, pos.Y);

    public static void ToZeroGround(this Transform t) => t.Position = ToZeroGround(t.Position);

    public static void ToZeroGround(this SceneObject go) => go.Transform.ToZeroGround();

    // ---- clip playback -------------------------------------------------------------------------------

    /// <summary>
    /// Plays a clip. On scaled time the engine plays it and the routine ends at once; otherwise the routine
    /// steps the clip on real time, so a paused or slowed game does not hold it, and calls
    /// <paramref name="onComplete"/> one frame after the end (a looping clip never ends).
    /// </summary>
    public static IEnumerator Play(ClipPlayer animation, string clipName, bool useTimeScale, Action? onComplete)
    {
        Logger.Log(" Overwritten Play animation, useTimeScale ? " + (useTimeScale ? "True" : "False"));
        if (useTimeScale)
        {
            animation.Play(clipName);
            yield break;
        }
        Logger.Log(" Started this animation!(" + clipName + " ) ");
        var state = animation[clipName];
        animation.Play(clipName);
        if (state is not null)
        {
            var progress = 0f;
            yield return AtEachFrameEnd(elapsed =>
            {
                progress += elapsed;
                var length = state.Length;
                state.NormalizedTime = length > 0 ? progress / length : 1f;
                animation.Sample();
                if (progress < length) return true;
                if (state.Clip.WrapMode != ClipWrapMode.Loop) return false;
                progress = 0;
                return true;
            });
        }
        yield return CompleteNextFrame(onComplete);
    }

    /// <summary>Plays the clip backwards on real time, then calls <paramref name="onComplete"/> one frame after its start pose.</summary>
    public static IEnumerator ReverseNonTimeScale(ClipPlayer animation, MotionClip _clip, Action? onComplete)
    {
        animation.Clip = _clip;
        var state = animation[_clip.Name]!;
        Logger.Log(_clip.Name);
        var progress = 0f;
        yield return AtEachFrameEnd(elapsed =>
        {
            progress += elapsed;
            animation.Play();
            var length = state.Length;
            state.NormalizedTime = length > 0 ? 1f - progress / length : 0f;
            animation.Sample();
            animation.Stop();
            if (progress < _clip.Length) return true;
            state.NormalizedTime = 0;
            return false;
        });
        yield return CompleteNextFrame(onComplete);
    }

    /// <summary>
    /// Calls <paramref name="step"/> with the real time passed since its previous call (0 the first time), at
    /// once and then after the end of each frame, until it returns false.
    /// </summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: static helpers the scripts call work in the flow's launch.")]
    private static IEnumerator AtEachFrameEnd(Func<float, bool> step)
    {
        var clock = EngineRuntime.Current.Clock;
        var last = clock.UnscaledElapsed;
        while (true)
        {
            var now = clock.UnscaledElapsed;
            var more = step((float)(now - last));
            last = now;
            if (!more) yield break;
            yield return WaitFrameEnd.Instance;
        }
    }

    private static IEnumerator CompleteNextFrame(Action? onComplete)
    {
        yield return null;
        if (onComplete is null) yield break;
        Logger.Log(" Start onComplete");
        onComplete();
    }
}
