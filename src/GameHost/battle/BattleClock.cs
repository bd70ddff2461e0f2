namespace GameHost;

/// <summary>The battle's class-wide values for one launch: entered or not, speed multiple, logic frame, scaler.</summary>
internal sealed class BattleClock
{
    public bool IsEnterBattle;
    public float Multiple = 1f;
    public int CurFrame;
    public int CurScaler = 1;
}
