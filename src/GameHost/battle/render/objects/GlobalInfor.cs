/// <summary>The game-wide render assets; for now only the slot of the drag aiming line, empty until it loads.</summary>
public class GlobalInfor
{
    public static GlobalInfor Instance { get; } = new();

    public DragTipLine? drawtipline;

    public void InitDrawtipline()
    {
    }
}
