namespace GameHost.Framework.Seams;

/// <summary>
/// The game-wide render assets loaded once on entering the game. The presentation layer provides them for
/// every launch (<see cref="Engine.LaunchServices.Provide{T}"/>); without one nothing is loaded.
/// </summary>
public interface IGameWideAssets
{
    void LoadAll();
}
