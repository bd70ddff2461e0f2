using System.Numerics;
using GameHost.LuaBridge.Converters;

namespace GameHost.BattleRender;

/// <summary>The creation record of a generic render object, read from a script table (key = field name).</summary>
[LuaClass]
public class RenderOtherInfor
{
    [LuaProperty] public Vector3 Position;
    [LuaProperty] public string? Type;
    [LuaProperty] public string? PrefabName;
    [LuaProperty] public int Identifier;
    [LuaProperty] public Vector4 Rotation;
    [LuaProperty] public int RenderType;
}
