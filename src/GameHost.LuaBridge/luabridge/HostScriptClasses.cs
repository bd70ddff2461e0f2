using GameHost.Framework.Seams;
using Scripting;

namespace GameHost.LuaBridge;

/// <summary>
/// The classes the scripts see: the bound classes of every host assembly, lowest first (the layers above
/// join <see cref="HostModules"/> when the host starts).
/// </summary>
public static class HostScriptClasses
{
    public static void BindAll(LuaState state)
    {
        foreach (var module in HostModules.All) state.BindAssembly(module);
    }
}
