using GameHost.Framework.Seams;
using GameHost.LuaBridge.Seams;

namespace GameHost.BattleRender.Objects;

/// <summary>
/// The presentation layer behind the lower layers' seams: the game-wide render assets of
/// <see cref="GlobalInfor"/> on entering the game, and its aiming line once the main scripts run.
/// </summary>
internal sealed class GlobalInforAssets : IGameWideAssets, IMainScriptsStarted
{
    public void LoadAll() => GlobalInfor.Instance?.OnInitAll();

    public void OnMainScriptsStarted() => GlobalInfor.OnInitAfter();

    internal static void Provide()
    {
        Engine.LaunchServices.Provide<IGameWideAssets>(static () => new GlobalInforAssets());
        Engine.LaunchServices.Provide<IMainScriptsStarted>(static () => new GlobalInforAssets());
    }
}
