using System.Numerics;
using Engine.Scene;

namespace GameHost.BattleRender;

/// <summary>A render object with a position and a selectable scene object.</summary>
public interface IRenderBase
{
    Vector3 GetPosition();

    float GetAngle();

    bool CheckSelect(SceneObject? g);

    SceneObject? GetSelectObj();
}
