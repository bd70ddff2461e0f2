using GameHost.Framework.Seams;

namespace GameHost.LuaBridge;

/// <summary>The script layer behind the framework's seam: the main state of <see cref="LuaManager"/>.</summary>
internal sealed class LuaMainScripts : IMainScripts
{
    public bool IsRunning => LuaManager.Existing is { } manager && manager.IsStart();

    public void Prepare()
    {
        Scripting.LuaState.WarmUp();
        ScriptBundleTrust.WarmUp();
    }

    public void Start() => LuaManager.Instance?.Init();

    public void Close() => LuaManager.Instance?.Close();

    internal static void Provide() => Engine.LaunchServices.Provide<IMainScripts>(static () => new LuaMainScripts());
}
