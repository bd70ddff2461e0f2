using Engine.Logging;
using Scripting.Native;

namespace Scripting.Loading;

/// <summary>
/// The state's module searcher (second in package.loaders, after the preload table). Text modules load from
/// anywhere; a compiled module only from a source that accepts compiled chunks, else it is refused and logged.
/// </summary>
internal sealed class ModuleLoader(LuaState state)
{
    public int Search(IntPtr L)
    {
        var name = LuaApi.ToString(L, 1);
        if (name is null) return state.ReturnError(L, "require: module name must be a string");
        var code = ScriptFiles.Instance.ReadModule(name, out var origin, out var compiledAccepted);
        if (code is null)
        {
            LuaApi.PushString(L, "\n\tno " + origin);
            return 1;
        }
        if (LuaApi.IsCompiledChunk(code) && !compiledAccepted)
        {
            var refused = $"module '{name}' from {origin} is a compiled chunk from a source that was not verified; it is refused";
            ConsoleLog.Error(refused);
            return state.ReturnError(L, "error loading " + refused);
        }
        var chunk = name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua";
        if (LuaApi.LoadBuffer(L, code, "@" + chunk, compiledAccepted) != LuaApi.Ok)
        {
            var message = LuaApi.ToString(L, -1) ?? "syntax error";
            return state.ReturnError(L, $"error loading module '{name}' from {origin}:\n\t{message}");
        }
        return 1;
    }
}
