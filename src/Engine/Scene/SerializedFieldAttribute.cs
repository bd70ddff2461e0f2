namespace Engine.Scene;

/// <summary>
/// Marks a non-public component field as part of the component's data: it is copied when the object is
/// cloned and can be set by template objects, like public fields are.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedFieldAttribute : Attribute;
