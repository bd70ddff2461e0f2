using Engine.Core;
using Scripting.Handles;

namespace GameHost.LuaBridge.Converters;

/// <summary>A colour from the elements 1 to 3 as 0–255 channels; alpha stays 0.</summary>
public class LuaTable2Object_Color3
{
    public static Color ConstructByLuaTable(LuaTable? table)
    {
        Span<float> c = stackalloc float[3];
        LuaTableReads.Components(table, c);
        return new Color(c[0] / 255f, c[1] / 255f, c[2] / 255f, 0f);
    }
}
