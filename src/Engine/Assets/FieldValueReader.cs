/*
 * Picks a conversion from the target type and the shape of the JSON, working through reflection so
 * that new record types need no code here. Read is the way in for a field's value; the array, list
 * and record helpers call it back for each element or member, so nesting is plain recursion. The
 * only state is the two constructor arguments: the asset resolver, which may be null, and the
 * look-up of template objects by path. A mismatch throws AssetFormatException or the exception of
 * the JSON or conversion call, and AssetDecoder.Decode turns the latter into the former for reads
 * that run beneath it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Core;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// Turns a JSON value into a value of a field's type: numbers, booleans, texts, enums (name or number),
/// vectors and quaternions (arrays), colours (arrays or "#RRGGBB[AA]"), arrays and lists, plain records
/// (objects by member name), asset references <c>{"asset": name, "bundle": optional}</c> and references to
/// objects of the same template <c>{"object": "path", "component": optional}</c>.
/// </summary>
internal sealed class FieldValueReader(IAssetResolver? assets, Func<string, SceneObject?> findObject)
{
    /// <summary>
    /// Tests the cases from special to general, and the order matters: references are known by
    /// their member names before the type is looked at, and records come last because they take
    /// nearly any JSON object. The result is boxed; null comes back only for a JSON null.
    /// </summary>
    public object? Read(JsonElement json, Type type)
    {
        if (json.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
                throw new AssetFormatException($"null is not a {type.Name}");
            return null;
        }
        // From here on an int? is read as an int. The boxed int can still be stored in an int?
        // field, array element or list, since boxing a nullable yields its bare value.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null) type = underlying;

        // A JSON object with an "asset" or "object" member is a reference whatever the type, so a
        // record cannot have a member of either name filled from JSON. With both present, "asset"
        // wins.
        if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("asset", out var assetName)) return ReadAsset(json, assetName, type);
        if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("object", out var path)) return ReadObjectReference(json, path, type);

        // Other JSON kinds are kept as their source text: 1.50 becomes "1.50" and [1, 2] stays
        // "[1, 2]".
        if (type == typeof(string)) return json.ValueKind == JsonValueKind.String ? json.GetString() : json.GetRawText();
        // bool counts as a primitive type, so it has to be handled before the number case, which
        // would reject true and false.
        if (type == typeof(bool)) return json.GetBoolean();
        if (type.IsEnum) return ReadEnum(json, type);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(json, type);
        if (type == typeof(Vector2)) { var v = Floats(json, 2, 2); return new Vector2(v[0], v[1]); }
        if (type == typeof(Vector3)) { var v = Floats(json, 3, 3); return new Vector3(v[0], v[1], v[2]); }
        if (type == typeof(Vector4)) { var v = Floats(json, 4, 4); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Quaternion)) return ReadRotation(json);
        if (type == typeof(Color)) return ReadColor(json);
        if (type.IsArray) return ReadArray(json, type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(json, type);
        // Components are left out because they belong to a scene object and are reached through an
        // object reference; a bare object type names no members to fill.
        if (json.ValueKind == JsonValueKind.Object && !typeof(Component).IsAssignableFrom(type) && type != typeof(object)) return ReadRecord(json, type);
        throw new AssetFormatException($"a JSON {json.ValueKind} cannot be read as {type.Name}");
    }

    /// <summary>
    /// The number of components chooses the meaning: four are a quaternion, scaled to unit length
    /// (0, 0, 0, 2 becomes 0, 0, 0, 1), and three are Euler angles.
    /// </summary>
    public static Quaternion ReadRotation(JsonElement json)
    {
        var v = Floats(json, 3, 4);
        return v.Length == 4
            ? Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]))
            : Transform.FromEuler(new Vector3(v[0], v[1], v[2]));
    }

    /// <summary>
    /// Both bounds are inclusive for arrays, and the result is as long as the input, which lets
    /// callers tell three components from four.
    /// </summary>
    public static float[] Floats(JsonElement json, int min, int max)
    {
        if (json.ValueKind == JsonValueKind.Object)
        {
            var list = new List<float>();
            foreach (var key in new[] { "x", "y", "z", "w" })
            {
                // Stops at the first missing name so that positions stay aligned: {"x": 1, "z": 3}
                // yields one component, not z in the place of y.
                if (!json.TryGetProperty(key, out var c)) break;
                list.Add(c.GetSingle());
            }
            if (list.Count < min) throw new AssetFormatException($"expected {min} to {max} components, got {list.Count}");
            return list.ToArray();
        }
        if (json.ValueKind != JsonValueKind.Array) throw new AssetFormatException($"expected an array of {min} to {max} numbers");
        var length = json.GetArrayLength();
        if (length < min || length > max) throw new AssetFormatException($"expected {min} to {max} numbers, got {length}");
        var values = new float[length];
        var i = 0;
        foreach (var item in json.EnumerateArray()) values[i++] = item.GetSingle();
        return values;
    }

    private static object ReadNumber(JsonElement json, Type type)
    {
        if (json.ValueKind != JsonValueKind.Number) throw new AssetFormatException($"expected a number for {type.Name}");
        if (type == typeof(float)) return json.GetSingle();
        if (type == typeof(double)) return json.GetDouble();
        if (type == typeof(decimal)) return json.GetDecimal();
        // Integers go through a long and a checked conversion: 300 for a byte throws
        // OverflowException instead of wrapping to 44. A value such as 2.5 fails TryGetInt64 and
        // is refused below.
        if (json.TryGetInt64(out var whole)) return Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
        throw new AssetFormatException($"{json.GetRawText()} is not a whole number for {type.Name}");
    }

    private static object ReadEnum(JsonElement json, Type type)
    {
        // The number need not be a declared member, so combined flags can be given as their sum,
        // such as 3 for 1 and 2.
        if (json.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, json.GetInt64());
        if (json.ValueKind == JsonValueKind.String && Enum.TryParse(type, json.GetString(), ignoreCase: true, out var value)) return value!;
        throw new AssetFormatException($"{json.GetRawText()} is not a value of {type.Name}");
    }

    private static Color ReadColor(JsonElement json)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            var text = json.GetString()!.TrimStart('#');
            if ((text.Length == 6 || text.Length == 8) && uint.TryParse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgba))
            {
                // Six digits carry no alpha, so they move up one byte and an opaque alpha fills
                // the gap: "#FF8000" becomes 0xFF8000FF, read below as 255, 128, 0, 255.
                if (text.Length == 6) rgba = (rgba << 8) | 0xFF;
                return Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
            }
            throw new AssetFormatException($"'{json.GetString()}' is not a colour");
        }
        if (json.ValueKind == JsonValueKind.Object)
        {
            // Missing colour channels count as 0 and a missing alpha as 1, so {"r": 1} is opaque
            // red.
            float C(string k, float d) => json.TryGetProperty(k, out var v) ? v.GetSingle() : d;
            return new Color(C("r", 0), C("g", 0), C("b", 0), C("a", 1));
        }
        var f = Floats(json, 3, 4);
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    private Array ReadArray(JsonElement json, Type element)
    {
        if (json.ValueKind != JsonValueKind.Array) throw new AssetFormatException($"expected an array of {element.Name}");
        var array = Array.CreateInstance(element, json.GetArrayLength());
        var i = 0;
        // Elements follow the same rules as fields: a null is accepted in a string array but
        // throws in an int array.
        foreach (var item in json.EnumerateArray()) array.SetValue(Read(item, element), i++);
        return array;
    }

    private IList ReadList(JsonElement json, Type listType)
    {
        var element = listType.GetGenericArguments()[0];
        if (json.ValueKind != JsonValueKind.Array) throw new AssetFormatException($"expected an array of {element.Name}");
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in json.EnumerateArray()) list.Add(Read(item, element));
        return list;
    }

    private object ReadRecord(JsonElement json, Type type)
    {
        // A struct can be created without a declared constructor, so only classes are checked for
        // one; abstract types and interfaces are refused up front.
        if (type.IsAbstract || !type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null)
            throw new AssetFormatException($"{type.Name} cannot be made from a template: it has no parameterless constructor");
        // Kept as object on purpose: for a struct this is one box that the SetValue calls below
        // change in place, whereas a typed local would have each call change a copy.
        var record = Activator.CreateInstance(type)
            ?? throw new AssetFormatException($"{type.Name} cannot be created");
        // Names match by exact case, fields before properties. Members absent from the JSON keep
        // what the constructor gave them, a repeated name takes its last value, and an unknown or
        // read-only one throws, so a misspelling does not pass silently.
        foreach (var member in json.EnumerateObject())
        {
            var field = type.GetField(member.Name, BindingFlags.Instance | BindingFlags.Public);
            if (field is not null && !field.IsInitOnly)
            {
                field.SetValue(record, Read(member.Value, field.FieldType));
                continue;
            }
            var property = type.GetProperty(member.Name, BindingFlags.Instance | BindingFlags.Public);
            if (property?.SetMethod is { IsPublic: true })
            {
                property.SetValue(record, Read(member.Value, property.PropertyType));
                continue;
            }
            throw new AssetFormatException($"{type.Name} has no member '{member.Name}'");
        }
        return record;
    }

    private object? ReadAsset(JsonElement json, JsonElement nameJson, Type type)
    {
        var name = nameJson.GetString() ?? throw new AssetFormatException("an asset reference needs a name");
        var bundle = json.TryGetProperty("bundle", out var b) ? b.GetString() : null;
        var asset = ResolveAsset(name, bundle, type);
        // Sprites alone get the whole reference object passed along, so that SpriteReference.Shape
        // can read further members beside "asset" and "bundle".
        return asset is Rendering.Sprite sprite && type == typeof(Rendering.Sprite) ? SpriteReference.Shape(sprite, json) : asset;
    }

    /// <summary>
    /// Returns an instance of the wanted type or throws, so callers need no null check. The type
    /// also gives the resolver the asset kind to look for; it is null for types that AssetKinds.Of
    /// does not map.
    /// </summary>
    public object ResolveAsset(string name, string? bundle, Type type)
    {
        if (assets is null) throw new AssetFormatException($"asset '{name}' cannot be resolved here");
        var asset = assets.ResolveAsset(name, bundle, AssetKinds.Of(type))
            ?? throw new AssetFormatException(bundle is null ? $"asset '{name}' was not found" : $"asset '{name}' was not found in bundle '{bundle}'");
        // A texture stands for the sprite that covers all of it, as image files imported as sprites do.
        if (type == typeof(Rendering.Sprite) && asset is Rendering.Texture2D texture) return Rendering.Sprite.FromTexture(texture);
        // A font file is kept as bytes; the font made from them is shared by every text that names it.
        if (type == typeof(UI.UIFont) && asset is TextData fontFile)
            return UI.UIFonts.FromFile(fontFile) ?? throw new AssetFormatException($"asset '{name}' is not a usable font");
        // Comes after the sprite and font conversions, because a texture or a text asset would
        // fail this test for those types.
        if (!type.IsInstanceOfType(asset)) throw new AssetFormatException($"asset '{name}' is a {asset.GetType().Name}, not a {type.Name}");
        return asset;
    }

    private object? ReadObjectReference(JsonElement json, JsonElement pathJson, Type type)
    {
        var path = pathJson.GetString() ?? string.Empty;
        var target = findObject(path) ?? throw new AssetFormatException($"no object '{path}' in the template");
        if (type == typeof(SceneObject) || type == typeof(object)) return target;
        if (type == typeof(Transform)) return target.Transform;
        if (typeof(Component).IsAssignableFrom(type))
        {
            // The field's type is searched for unless "component" names a narrower one, which
            // helps when the field is declared as a base type. The component found must still fit
            // the field, or the reference is refused.
            var wanted = type;
            if (json.TryGetProperty("component", out var named))
                wanted = ComponentTypeRegistry.Find(named.GetString() ?? string.Empty)
                    ?? throw new AssetFormatException($"unknown component type '{named.GetString()}'");
            return target.GetComponent(wanted) is { } c && type.IsInstanceOfType(c)
                ? c
                : throw new AssetFormatException($"object '{path}' has no {wanted.Name}");
        }
        throw new AssetFormatException($"an object reference cannot be stored in a {type.Name}");
    }
}
