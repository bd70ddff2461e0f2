namespace Scripting.Binding;

/// <summary>The host value types that cross as tables with a shared metatable from the base scripts.</summary>
internal enum ValueKind
{
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Rect,
}
