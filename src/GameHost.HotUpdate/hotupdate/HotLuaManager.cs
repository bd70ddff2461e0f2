using System.Collections;
using GameHost.Framework;
using GameHost.Framework.Settings;
using GameHost.HotUpdate.Db;
using GameHost.LuaBridge;
using GameHost.Framework.Platform.Lua;
using Scripting;
using Scripting.Loading;
using Scripting.Loop;

namespace GameHost.HotUpdate;

/// <summary>
/// Owner of the short-lived hot-update script state: it registers the script bundles of the file index,
/// starts "HotUpdateMain" with its own beat loop, and is closed when the update scripts report the end of the
/// update, after which the file index's name cache follows the version they made current.
/// </summary>
[LuaBind]
public class HotLuaManager : Component_Singleton<HotLuaManager>
{
    private const string Tag = "HotLuaManager";
    private const string MainModule = "HotUpdateMain";

    public LuaBeatLoop? loop;

    /// <summary>The hot-update state; null before start and after <see cref="Close"/>.</summary>
    public LuaState? lua { get; private set; }

    /// <summary>What the hot-update state opens, binds and starts: fewer C modules and no engine classes.</summary>
    internal static readonly ScriptStateKind Kind = new()
    {
        Owner = Tag,
        MainModule = MainModule,
        MainTable = MainModule,
        Modules = [("fixmath", static () => NativeLuaModules.lua_openfixmath)],
    };

    /// <summary>Creates a new state and runs <see cref="InitStartSync"/> on it.</summary>
    public IEnumerator InitStart()
    {
        // A fresh state each time: one left from an earlier start goes with its loop.
        DropState();
        lua = new LuaState();
        var sync = InitStartSync();
        while (sync.MoveNext()) yield return sync.Current;
    }

    /// <summary>Start-up on the existing state, all in one frame, then one frame's wait.</summary>
    public IEnumerator InitStartSync()
    {
        var state = lua ?? throw new InvalidOperationException("InitStartSync needs a state: call InitStart");
        var steps = new ScriptStateStartUp
        {
            Kind = Kind,
            State = state,
            Owner = this,
            FindScripts = AddSearchSources,
            IsCurrent = () => ReferenceEquals(lua, state),
            Looping = added => loop = added,
        }.Run();
        while (steps.MoveNext()) yield return steps.Current;
    }

    private static void AddSearchSources()
    {
        if (!LuaConst.IsQzHotUpdate()) return;
        if (LuaConst.useBundle)
        {
            ScriptFiles.Instance.UseBundles = true;
            LuaManager.RegisterIndexBundles(new QZDBScriptFileIndex());
        }
        else
        {
            ScriptFiles.Instance.UseBundles = false;
            foreach (var dir in LuaConst.hotUpdateBaseLuaFiles) ScriptFiles.Instance.AddSearchPath(dir + "/?");
        }
    }

    /// <summary>Hands the version information to "HotUpdateMain.StartUpdate".</summary>
    public void StartUpdate(string vmsInfo) => Call(MainModule + ".StartUpdate", vmsInfo);

    /// <summary>Calls the script function at a dotted name on this state; a missing function is skipped.</summary>
    public void Call(string funcName) => State(funcName).Call(funcName);

    [LuaHidden]
    public void Call<T1>(string funcName, T1 a1) => State(funcName).Call(funcName, a1);

    [LuaHidden]
    public void Call<T1, T2>(string funcName, T1 a1, T2 a2) => State(funcName).Call(funcName, a1, a2);

    private LuaState State(string funcName) =>
        lua ?? throw new InvalidOperationException($"no hot-update script state: '{funcName}' called outside InitStart and Close");

    /// <summary>
    /// Ends the state: "HotUpdateMain.OnClose", the loop, the state; then the name cache is rebuilt for the now
    /// current version and the scripts' live POST requests are aborted. Registered script bundles stay.
    /// </summary>
    public void Close()
    {
        if (lua is { IsClosed: false } state) Kind.CallOnClose(state);
        DropState();
        QZDBManager.RebuildCache();
        QZDBManager.ClearHttpCache();
    }

    /// <summary>Unloads every registered script bundle with its objects.</summary>
    public void Dispose() => ScriptFiles.Instance.Dispose();

    /// <summary>Loads "HotUpdateMain" on the existing state and calls its OnInitOK.</summary>
    [LuaHidden]
    public void StartHotUpdate() => Kind.StartMain(State(MainModule));

    /// <summary>Registers the script bundles of the manifest in <see cref="PlatformHelper.ScriptBundleLoadPath"/>.</summary>
    [LuaHidden]
    public void AddLuaSearchPathOfBundle() => LuaManager.LoadStreamingBundles(PlatformHelper.ScriptBundleLoadPath);

    private void DropState()
    {
        if (loop is not null)
        {
            loop.State = null;
            DestroyImmediate(loop);
            loop = null;
        }
        lua?.Dispose();
        lua = null;
    }

    protected override void OnDestroyed()
    {
        // The loop goes with the object; the state must not outlive it.
        if (loop is not null) loop.State = null;
        lua?.Dispose();
        lua = null;
        base.OnDestroyed();
    }
}
