namespace GameHost.LuaBridge.Converters;

/// <summary>Marks a record field that its converter fills; the script key is the field's exact name.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LuaPropertyAttribute : Attribute;
