using Scripting;

/// <summary>The classes the scripts see: the bound classes of every host layer, lowest first.</summary>
public static class HostScriptClasses
{
    public static void BindAll(LuaState state)
    {
        HostLayers.Install();
        foreach (var module in HostModules.All) state.BindAssembly(module);
    }
}
