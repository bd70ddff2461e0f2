/*
 * Builds a detached object tree from template JSON in two passes. The first walks the JSON
 * recursively, creating each object with its properties, model nodes and components, and puts the
 * components' field values on one shared pending list. The second goes through that list once the
 * root is complete and sets the fields by reflection, so a path in a field can reach an object
 * that comes later in the JSON. Faults in the tree's structure throw and end the read, whereas an
 * unknown component type, an unknown field or a malformed field value is logged and costs only
 * itself.
 */
using System.Reflection;
using System.Text.Json;
using Engine.Logging;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// Reads a template object: a JSON tree of scene objects
/// <c>{"name", "active", "layer" (number or name), "tag", "position", "rotation" (euler degrees or x,y,z,w),
/// "scale", "model" (a model asset's name or {"asset", "bundle"}: its node tree becomes the object's first
/// children), "components": [{"type", "enabled", "fields": {...}}], "children": [...]}</c>
/// into a detached prototype. Component types are found by their registered names
/// (<see cref="ComponentTypeRegistry"/>); fields are public (or marked) data fields, set by name once the
/// whole tree exists, so that fields may refer to any object of the template by path from its root.
/// </summary>
public static class TemplateReader
{
    /// <summary>Builds the prototype; throws <see cref="AssetFormatException"/> when the tree cannot be built.</summary>
    public static SceneObject Read(byte[] json, string name, IAssetResolver? assets, string source)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new AssetFormatException($"template is not valid JSON: {e.Message}", e);
        }
        // The pending list holds JsonElements, which are views into this document, so the fields
        // must be set before it is disposed.
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new AssetFormatException("template root must be a JSON object");
            // Filled parent before child and in JSON order; Where is the label for log lines, an
            // object path and a type name such as "panel/icon Image".
            var pending = new List<(Component Component, JsonElement Fields, string Where)>();
            var root = BuildObject(document.RootElement, null, name, pending, "", assets, source);
            // The lookup captures the finished root, so it also sees nodes that a model brought
            // in.
            var reader = new FieldValueReader(assets, path => Find(root, path));
            foreach (var (component, fields, where) in pending) SetFields(component, fields, reader, source, where);
            return root;
        }
    }

    /// <summary>
    /// The three short forms mean the root itself, and other paths are searched from the root, so
    /// they leave out its name, unlike the paths in error messages.
    /// </summary>
    private static SceneObject? Find(SceneObject root, string path) =>
        path is "" or "." or "/" ? root : root.FindChild(path);

    /// <summary>
    /// Here where is the parent's path and is empty for the root: a child "icon" under "panel" gets
    /// the path "panel/icon". A missing or non-string name falls back to defaultName.
    /// </summary>
    private static SceneObject BuildObject(JsonElement json, SceneObject? parent, string defaultName,
        List<(Component, JsonElement, string)> pending, string where, IAssetResolver? assets, string source)
    {
        var name = json.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : defaultName;
        var path = where.Length == 0 ? name : where + "/" + name;
        var obj = SceneObject.CreateDetached(name);
        try
        {
            // Wrong JSON kinds and out-of-range numbers surface here as general exceptions; they
            // are wrapped so that the message names the object.
            ApplyObjectProperties(json, obj);
        }
        catch (Exception e) when (e is AssetFormatException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new AssetFormatException($"object '{path}': {e.Message}", e);
        }
        if (parent is not null) obj.SetParentDetached(parent);
        // Runs before the children are built, which is what puts the model's nodes ahead of them.
        if (json.TryGetProperty("model", out var model)) InstanceModel(model, obj, assets, path);

        if (json.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) throw new AssetFormatException($"object '{path}': components must be an array");
            foreach (var c in components.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"object '{path}': a component must be a JSON object, not {c.ValueKind}");
                var typeName = c.TryGetProperty("type", out var t) ? t.GetString() : null;
                if (string.IsNullOrEmpty(typeName)) throw new AssetFormatException($"object '{path}': a component has no type");
                var type = ComponentTypeRegistry.Find(typeName);
                if (type is null)
                {
                    // One component this build does not know costs that component only; the rest of the screen is built.
                    ConsoleLog.Error($"{source}: object '{path}': unknown component type '{typeName}'; left out");
                    // Its fields are not queued either, as there is no component to set them on.
                    continue;
                }
                Component component;
                try
                {
                    // Reflection wraps what a constructor throws, so the useful message is that of
                    // the inner exception.
                    component = obj.AddComponent(type);
                }
                catch (TargetInvocationException e)
                {
                    throw new AssetFormatException($"object '{path}': {typeName} could not be created: {e.InnerException?.Message}", e);
                }
                // Only a literal false disables; a missing or other value leaves the component as
                // it was created.
                if (c.TryGetProperty("enabled", out var enabled) && enabled.ValueKind == JsonValueKind.False) component.Enabled = false;
                if (c.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object)
                    pending.Add((component, fields, $"{path} {typeName}"));
            }
        }
        if (json.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new AssetFormatException($"object '{path}': children must be an array");
            foreach (var child in children.EnumerateArray())
            {
                if (child.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"object '{path}': a child must be a JSON object");
                // The result is not needed, since the call attaches the child to obj itself.
                BuildObject(child, obj, "SceneObject", pending, path, assets, source);
            }
        }
        return obj;
    }

    private static void InstanceModel(JsonElement model, SceneObject obj, IAssetResolver? assets, string path)
    {
        // "hero" gives ("hero", null), and {"asset": "hero", "bundle": "units"} gives ("hero",
        // "units"); an object without a string asset falls through to the throw.
        var (name, bundle) = model.ValueKind switch
        {
            JsonValueKind.String => (model.GetString()!, (string?)null),
            JsonValueKind.Object when model.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String =>
                (a.GetString()!, model.TryGetProperty("bundle", out var b) ? b.GetString() : null),
            _ => throw new AssetFormatException($"object '{path}': model must be an asset name or {{\"asset\", \"bundle\"}}"),
        };
        // A null resolver, an unresolved name and an asset that is no model all end in this one
        // error, so a template that names a model needs a resolver.
        if (assets?.ResolveAsset(name, bundle, AssetKind.Model) is not ModelData data)
            throw new AssetFormatException($"object '{path}': no model '{name}'");
        data.Instantiate(obj);
    }

    private static void ApplyObjectProperties(JsonElement json, SceneObject obj)
    {
        // A JSON null keeps the tag the object already has.
        if (json.TryGetProperty("tag", out var tag)) obj.Tag = tag.GetString() ?? obj.Tag;
        if (json.TryGetProperty("layer", out var layer))
        {
            // A negative result from the name lookup means the layer is unknown and throws, while
            // a number is used as the layer directly.
            obj.Layer = layer.ValueKind == JsonValueKind.String
                ? Layers.NameToLayer(layer.GetString()!) is var l and >= 0 ? l : throw new AssetFormatException($"unknown layer '{layer.GetString()}'")
                : layer.GetInt32();
        }
        if (json.TryGetProperty("active", out var active) && active.ValueKind == JsonValueKind.False) obj.SetActive(false);
        if (json.TryGetProperty("position", out var position))
        {
            var v = FieldValueReader.Floats(position, 3, 3);
            obj.Transform.LocalPosition = new System.Numerics.Vector3(v[0], v[1], v[2]);
        }
        if (json.TryGetProperty("rotation", out var rotation)) obj.Transform.LocalRotation = FieldValueReader.ReadRotation(rotation);
        if (json.TryGetProperty("scale", out var scale))
        {
            var v = FieldValueReader.Floats(scale, 3, 3);
            obj.Transform.LocalScale = new System.Numerics.Vector3(v[0], v[1], v[2]);
        }
    }

    private static void SetFields(Component component, JsonElement fields, FieldValueReader reader, string source, string where)
    {
        // The names a template can set are exactly the data fields the cloner lists for this
        // component type.
        var byName = SceneObjectCloner.DataFields(component.GetType());
        foreach (var member in fields.EnumerateObject())
        {
            FieldInfo? field = null;
            foreach (var f in byName)
            {
                // The comparison is case-sensitive, so "Speed" does not match a field named speed.
                if (f.Name != member.Name) continue;
                field = f;
                break;
            }
            if (field is null)
            {
                ConsoleLog.Warning($"{source}: {where} has no field '{member.Name}'; skipped");
                continue;
            }
            try
            {
                // The value is converted to the field's declared type before anything is assigned,
                // so a failed conversion leaves the field at its earlier value. If the JSON
                // repeats a name, the members are applied in order and the last good value stays.
                field.SetValue(component, reader.Read(member.Value, field.FieldType));
            }
            catch (Exception e) when (AssetFormatException.IsMalformedInput(e))
            {
                // One bad value costs that field only; the rest of the template stays usable.
                ConsoleLog.Error($"{source}: {where}.{member.Name}: {e.Message}");
            }
        }
    }
}
