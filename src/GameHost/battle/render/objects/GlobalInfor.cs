/// <summary>The game-wide render assets; for now only the slot of the drag aiming line, empty until it loads.</summary>
public class GlobalInfor
{
    public static GlobalInfor Instance { get; } = new();

    public DragTipLine? drawtipline;

    /// <summary>The texture that ice effects put on a unit's renderers.</summary>
    public Engine.Rendering.Texture? iceTexture;

    /// <summary>Called once the main script state has started (its arrow configuration can be asked for).</summary>
    public static void OnInitAfter()
    {
    }

    public void InitDrawtipline()
    {
    }
}
