using System.Numerics;
using Scripting.Handles;

namespace GameHost.LuaBridge.Converters;

/// <summary>A 2-vector from the array elements 1 to 2; never fails outward (see <see cref="LuaTableReads"/>).</summary>
public class LuaTable2Object_Vector2
{
    public static Vector2 ConstructByLuaTable(LuaTable? table)
    {
        Span<float> c = stackalloc float[2];
        LuaTableReads.Components(table, c);
        return new Vector2(c[0], c[1]);
    }
}
