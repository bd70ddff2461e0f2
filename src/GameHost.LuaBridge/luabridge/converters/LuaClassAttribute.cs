namespace GameHost.LuaBridge.Converters;

/// <summary>Marks a record class that a LuaTable2Object_ converter fills from a script table.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class LuaClassAttribute : Attribute;
