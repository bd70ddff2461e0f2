using System.Numerics;
using Scripting.Handles;

namespace GameHost.LuaBridge.Converters;

/// <summary>A 4-vector from the array elements 1 to 4; never fails outward (see <see cref="LuaTableReads"/>).</summary>
public class LuaTable2Object_Vector4
{
    public static Vector4 ConstructByLuaTable(LuaTable? table)
    {
        Span<float> c = stackalloc float[4];
        LuaTableReads.Components(table, c);
        return new Vector4(c[0], c[1], c[2], c[3]);
    }
}
