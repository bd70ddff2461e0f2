using System.Text.Json;
using GameHost.Framework.Logging;
using GameHost.Framework.Settings;
using GameHost.LuaBridge.UI;
using GameHost.Framework.Platform.Lua;
using Scripting;

namespace GameHost.LuaBridge;

/// <summary>
/// What sets one of the host's script states apart at start-up and close: its owner (the name its log lines
/// carry), the module it starts and the table whose OnInitOK and OnClose it calls, the C modules it opens and
/// the host classes it binds. The steps themselves are shared; see <see cref="ScriptStateStartUp"/>.
/// </summary>
public sealed record ScriptStateKind
{
    public required string Owner { get; init; }

    public required string MainModule { get; init; }

    /// <summary>The script table of the main module's entry functions.</summary>
    public required string MainTable { get; init; }

    /// <summary>The C modules opened as globals, in this order; the socket core is preloaded after them.</summary>
    public required IReadOnlyList<(string Name, Func<IntPtr> Open)> Modules { get; init; }

    /// <summary>The debug setting registers the socket core once more before the regular registration.</summary>
    public bool PreloadsSocketForDebugging { get; init; }

    public bool BindsEngineClasses { get; init; }

    /// <summary>Opens <see cref="Modules"/> only, as a warm-up does.</summary>
    public void OpenModules(LuaState state)
    {
        foreach (var (name, open) in Modules) state.OpenLibrary(open(), name);
    }

    /// <summary>The C modules, in the order the scripts expect them; the socket core opens on require.</summary>
    public void OpenLibs(LuaState state)
    {
        OpenModules(state);
        if (PreloadsSocketForDebugging && LuaConst.isOpenLuaDebug) state.Preload("socket.core", NativeLuaModules.luaopen_socket_core);
        LuaConst.openLuaSocket = true;
        state.Preload("socket.core", NativeLuaModules.luaopen_socket_core);
    }

    /// <summary>The host's classes as this state's scripts see them.</summary>
    public void BindClasses(LuaState state)
    {
        HostScriptClasses.BindAll(state);
        UiBindings.Bind(state);
        if (BindsEngineClasses) EngineClasses.Bind(state);
    }

    /// <summary>Requires the main module and calls its OnInitOK.</summary>
    public void StartMain(LuaState state)
    {
        state.Require(MainModule);
        state.Call(MainTable + ".OnInitOK");
    }

    /// <summary>The main table's OnClose; a script error in it is logged and the close goes on.</summary>
    public void CallOnClose(LuaState state)
    {
        var name = MainTable + ".OnClose";
        try
        {
            state.Call(name);
        }
        catch (LuaScriptException e)
        {
            Logger.LogError($"{Owner}: {name} failed: {e.Message}\n{e.LuaTraceback}", true);
        }
    }

    /// <summary>One start-up step; a failure is logged once, whatever the debug switch says, and ends start-up.</summary>
    public bool Run(Action step, string what)
    {
        try
        {
            step();
            return true;
        }
        catch (LuaScriptException e)
        {
            Logger.LogError($"{Owner}: start-up failed while {what}: {e.Message}\n{e.LuaTraceback}", true);
        }
        catch (Exception e) when (e is IOException or JsonException or DllNotFoundException or InvalidOperationException or ArgumentException)
        {
            Logger.LogError($"{Owner}: start-up failed while {what}: {e.Message}", true);
        }
        return false;
    }
}
