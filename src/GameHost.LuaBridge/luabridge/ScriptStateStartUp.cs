using System.Collections;
using Engine.Scene;
using Scripting;
using Scripting.Loop;

namespace GameHost.LuaBridge;

/// <summary>
/// One start of a script state, the same steps for the main and the hot-update state: the owner's script
/// sources, the C modules, the host classes and the owner's script routines, the main module and its OnInitOK,
/// then the loop component on the owner's object. A failing step is logged once and ends start-up, and no
/// later step runs. What differs is the kind's data and the owner's hooks below.
/// </summary>
public sealed class ScriptStateStartUp
{
    public required ScriptStateKind Kind { get; init; }

    public required LuaState State { get; init; }

    /// <summary>The component the loop is added beside and the script routines run on.</summary>
    public required Component Owner { get; init; }

    /// <summary>Registers the state's script sources; throws when a source that must be read cannot be.</summary>
    public required Action FindScripts { get; init; }

    /// <summary>The registered bundles are given a frame before the state opens (the main state in bundle mode).</summary>
    public bool FrameAfterSearch { get; init; }

    /// <summary>False once the owner has let this state go (closed, or started another) during the frame's wait.</summary>
    public required Func<bool> IsCurrent { get; init; }

    /// <summary>Runs just before the main module loads.</summary>
    public Action? MainLoading { get; init; }

    /// <summary>Runs after the main module's OnInitOK, inside the same step.</summary>
    public Action? MainStarted { get; init; }

    /// <summary>Takes the new loop component; whatever follows start-up runs here.</summary>
    public required Action<LuaBeatLoop> Looping { get; init; }

    /// <summary>The frame-stepped routine; it ends one frame after the loop has started.</summary>
    public IEnumerator Run()
    {
        if (!Kind.Run(FindScripts, "registering the script bundles")) yield break;
        if (FrameAfterSearch)
        {
            yield return null;
            if (!IsCurrent()) yield break;
        }
        if (!Kind.Run(() => Kind.OpenLibs(State), "opening the script modules")) yield break;
        if (!Kind.Run(BindClasses, "binding the host classes")) yield break;
        if (!Kind.Run(StartMain, "starting " + Kind.MainModule)) yield break;
        var loop = Owner.SceneObject.AddComponent<LuaBeatLoop>();
        loop.State = State;
        Looping(loop);
        yield return null;
    }

    private void BindClasses()
    {
        Kind.BindClasses(State);
        State.RegisterRoutines(Owner);
    }

    private void StartMain()
    {
        MainLoading?.Invoke();
        Kind.StartMain(State);
        MainStarted?.Invoke();
    }
}
