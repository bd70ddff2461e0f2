using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scene;

/// <summary>
/// Deep copy of a scene-object tree with its components. Component data (public fields and fields marked
/// <see cref="SerializedFieldAttribute"/>) is copied; references to objects, transforms and components
/// inside the copied tree are pointed at their copies, references outside it are kept.
/// </summary>
public static class SceneObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>Clones the tree under <paramref name="parent"/> (or as a root of the active scene) and activates it.</summary>
    public static SceneObject Clone(SceneObject source, SceneObject? parent = null, bool worldPositionStays = false)
    {
        if (source.IsDestroyed) throw new ArgumentException($"cannot clone destroyed object '{source.Name}'", nameof(source));
        var objects = new Dictionary<SceneObject, SceneObject>(ReferenceEqualityComparer.Instance);
        var components = new Dictionary<Component, Component>(ReferenceEqualityComparer.Instance);
        // The copies' transforms are made in one burst, side by side in memory: the passes that run over a crowd's
        // bones every frame (clips posing them, palettes reading them) then walk a few contiguous lines a unit
        // instead of one line in every object's neighbourhood.
        var transforms = new Transform[CountTree(source)];
        for (var i = 0; i < transforms.Length; i++) transforms[i] = new Transform();
        var made = 0;
        var root = CopyTree(source, null, objects, transforms, ref made);
        foreach (var (from, to) in objects)
        {
            foreach (var c in from.Components)
            {
                if (c.IsDestroyed) continue;
                var copy = (Component)Activator.CreateInstance(c.GetType())!;
                copy.Attach(to);
                to.ComponentList.Add(copy);
                copy.Enabled = c.Enabled;
                components[c] = copy;
            }
        }
        foreach (var (from, to) in components) CopyFields(from, to, objects, components);

        if (parent is not null)
        {
            root.SetParent(parent, worldPositionStays);
        }
        else
        {
            root.SetParent(null, worldPositionStays: false);
        }
        return root;
    }

    private static int CountTree(SceneObject source)
    {
        var count = 1;
        foreach (var child in source.Children)
            if (!child.IsDestroyed) count += CountTree(child);
        return count;
    }

    private static SceneObject CopyTree(SceneObject source, SceneObject? parentCopy, Dictionary<SceneObject, SceneObject> map,
        Transform[] transforms, ref int made)
    {
        var copy = SceneObject.CreateDetached(source.Name, transforms[made++]);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        if (parentCopy is not null) copy.SetParentDetached(parentCopy);
        foreach (var child in source.Children)
            if (!child.IsDestroyed) CopyTree(child, copy, map, transforms, ref made);
        return copy;
    }

    private static void CopyFields(Component from, Component to, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        foreach (var field in DataFields(from.GetType()))
            field.SetValue(to, Remap(field.GetValue(from), objects, components));
    }

    private static object? Remap(object? value, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject o:
                return objects.TryGetValue(o, out var oc) ? oc : o;
            case Transform t:
                return objects.TryGetValue(t.SceneObject, out var tc) ? tc.Transform : t;
            case Component c:
                return components.TryGetValue(c, out var cc) ? cc : c;
            case Array array when IsSceneReference(array.GetType().GetElementType()!):
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), objects, components), i);
                return copy;
            }
            case Array array:
                // A clone gets its own array (a renderer's material slots), sharing the elements.
                return array.Clone();
            case IList list when list.GetType().IsGenericType && IsSceneReference(list.GetType().GetGenericArguments()[0]):
            {
                var copy = (IList)Activator.CreateInstance(list.GetType())!;
                foreach (var item in list) copy.Add(Remap(item, objects, components));
                return copy;
            }
            default:
                return value;
        }
    }

    private static bool IsSceneReference(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    /// <summary>The data fields of a component type, base types included, in declaration order.</summary>
    public static FieldInfo[] DataFields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializedFieldAttribute), false)) list.Add(f);
            }
        }
        return list.ToArray();
    });
}
