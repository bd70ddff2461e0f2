using GameHost.LuaBridge;

namespace GameHost.BattleLogic.PathFinding;

/// <summary>
/// Delivers path results to the scripts' "AStarPathBridge.ReceivePathResult"; without a main script state,
/// or without that function, the result is dropped.
/// </summary>
public sealed class ScriptPathResultReceiver : IPathResultReceiver
{
    public const string FunctionName = "AStarPathBridge.ReceivePathResult";

    public static ScriptPathResultReceiver Instance { get; } = new();

    /// <summary>Makes the scripts' converter of a path (an int array) now, instead of at the first result.</summary>
    public void Prepare() => System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Scripting.Binding.LuaValue<int[]>).TypeHandle);

    public void ReceivePathResult(int func, int[] path)
    {
        var manager = LuaManager.Instance;
        if (manager?.lua is null) return;
        manager.Call(FunctionName, func, path);
    }
}
