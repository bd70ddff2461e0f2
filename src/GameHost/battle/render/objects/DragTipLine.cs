using System.Numerics;
using Engine.Scene;

/// <summary>The drag aiming line; for now it keeps where it was last drawn.</summary>
public class DragTipLine
{
    public bool IsShown { get; private set; }

    public Vector3 From { get; private set; }

    public Vector3 To { get; private set; }

    public bool IsAttack { get; private set; }

    public void DrawTip(Transform from, Vector3 to, bool isAttack)
    {
        IsShown = true;
        From = from.Position;
        To = to;
        IsAttack = isAttack;
    }

    public void HideTip() => IsShown = false;
}
