/// <summary>The presentation layer behind the framework's seam: the game-wide render assets of <see cref="GlobalInfor"/>.</summary>
internal sealed class GlobalInforAssets : IGameWideAssets
{
    public void LoadAll() => GlobalInfor.Instance?.OnInitAll();

    internal static void Provide() => Engine.LaunchServices.Provide<IGameWideAssets>(static () => new GlobalInforAssets());
}
