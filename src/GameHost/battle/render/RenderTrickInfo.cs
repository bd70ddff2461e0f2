using System.Numerics;
using GameHost.LuaBridge.Converters;

namespace GameHost.BattleRender;

/// <summary>The creation record of a trap, read from the create-trap command's table (key = field name).</summary>
[LuaClass]
public class RenderTrickInfo
{
    [LuaProperty] public Vector3 Position;
    [LuaProperty] public int Identifier;
    [LuaProperty] public float Angle;
    [LuaProperty] public int RenderType;
    [LuaProperty] public int Team;
    [LuaProperty] public bool IsShowGuide;
    [LuaProperty] public int TemplateId;
    [LuaProperty] public int MaxHp;
    [LuaProperty] public int CurHp;
}
