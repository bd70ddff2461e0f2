using System.Numerics;
using Engine.Scene;

/// <summary>The health-board anchor of a unit or trap; for now it remembers what it follows.</summary>
[Scripting.LuaBind()]
public class RenderBoard
{
    public Vector3 localPosition;
    public SceneObject? actorTr;

    public RenderBoard(SceneObject? actorObj, Vector3 position)
    {
        actorTr = actorObj;
        localPosition = position;
    }

    public bool IsReleased { get; private set; }

    public bool IsHidden { get; private set; }

    public void Update()
    {
    }

    public void Hide(bool isHide) => IsHidden = isHide;

    public void Release()
    {
        IsReleased = true;
        actorTr = null;
    }
}
