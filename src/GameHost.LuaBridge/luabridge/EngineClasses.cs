using Engine.Rendering;
using Engine.Scene;
using GameHost.LuaBridge;
using Scripting;

[assembly: LuaBindType(typeof(SceneObject), EngineClasses.Namespace)]
[assembly: LuaBindType(typeof(Camera), EngineClasses.Namespace)]

namespace GameHost.LuaBridge;

/// <summary>
/// The engine classes the game's scripts reach as "Engine.Name": scene objects (find, show and hide, destroy
/// what the scripts instanced) and cameras (the scene's main camera handed to the battle).
/// </summary>
internal static class EngineClasses
{
    public const string Namespace = "Engine";

    public static void Bind(LuaState state) => state.BindListed(typeof(EngineClasses).Assembly, Namespace);
}
