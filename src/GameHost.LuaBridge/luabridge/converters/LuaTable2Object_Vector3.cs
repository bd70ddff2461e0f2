using System.Numerics;
using Scripting.Handles;

namespace GameHost.LuaBridge.Converters;

/// <summary>A 3-vector from the array elements 1 to 3; never fails outward (see <see cref="LuaTableReads"/>).</summary>
public class LuaTable2Object_Vector3
{
    public static Vector3 ConstructByLuaTable(LuaTable? table)
    {
        Span<float> c = stackalloc float[3];
        LuaTableReads.Components(table, c);
        return new Vector3(c[0], c[1], c[2]);
    }
}
