using Scripting.Native;

namespace Scripting.Loading;

/// <summary>The state's module searcher (second in package.loaders, after the preload table).</summary>
internal sealed class ModuleLoader(LuaState state)
{
    public int Search(IntPtr L)
    {
        var name = LuaApi.ToString(L, 1);
        if (name is null) return state.ReturnError(L, "require: module name must be a string");
        var code = ScriptFiles.Instance.ReadModule(name, out var origin);
        if (code is null)
        {
            LuaApi.PushString(L, "\n\tno " + origin);
            return 1;
        }
        var chunk = name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua";
        if (LuaApi.LoadBuffer(L, code, "@" + chunk) != LuaApi.Ok)
        {
            var message = LuaApi.ToString(L, -1) ?? "syntax error";
            return state.ReturnError(L, $"error loading module '{name}' from {origin}:\n\t{message}");
        }
        return 1;
    }
}
