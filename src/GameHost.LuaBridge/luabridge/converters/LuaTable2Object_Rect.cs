using Engine.Core;
using Scripting;
using Scripting.Handles;

namespace GameHost.LuaBridge.Converters;

/// <summary>
/// A rectangle from "center" (array of 2), "width" and "height". The centre is set while the size is still
/// zero, which puts the lower corner at that point; width and height then keep that corner.
/// </summary>
public class LuaTable2Object_Rect
{
    public static Rect ConstructByLuaTable(LuaTable? table)
    {
        var rect = new Rect();
        try
        {
            if (table is null) throw new ArgumentNullException(nameof(table), "the script table is null");
            using (var center = table.Get<LuaTable>("center"))
            {
                var c = LuaTable2Object_Vector2.ConstructByLuaTable(center);
                rect = rect with { x = c.X, y = c.Y };
            }
            rect = rect with { width = table.Get<float>("width") };
            rect = rect with { height = table.Get<float>("height") };
        }
        catch (Exception e) when (e is ArgumentException or ObjectDisposedException or LuaArgumentException)
        {
            LuaTableReads.LogFailure(e);
        }
        return rect;
    }
}
