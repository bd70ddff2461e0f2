using Engine.Rendering;
using Engine.Scene;
using Scripting;

/// <summary>
/// The engine classes the game's scripts reach as "Engine.Name": scene objects (find, show and hide, destroy
/// what the scripts instanced) and cameras (the scene's main camera handed to the battle).
/// </summary>
internal static class EngineClasses
{
    public static void Bind(LuaState state)
    {
        state.Bind(typeof(SceneObject), "Engine");
        state.Bind(typeof(Camera), "Engine");
    }
}
