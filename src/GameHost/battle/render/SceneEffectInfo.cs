using System.Numerics;
using GameHost.LuaBridge.Converters;

namespace GameHost.BattleRender;

/// <summary>The creation record of a scene effect, read from the play-scene-effect command's table.</summary>
[LuaClass]
public class SceneEffectInfo
{
    [LuaProperty] public int id;
    [LuaProperty] public int effectId;
    [LuaProperty] public Vector3 position;
    [LuaProperty] public float angle;
    [LuaProperty] public Vector4 rotation;
}
