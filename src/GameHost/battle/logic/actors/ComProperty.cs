using Engine.Core;

using Scripting;

namespace GameHost.BattleLogic.Actors;

/// <summary>The movement and look values of an actor that the unit view reads; every factory-made actor has one.</summary>
[LuaBind("XvGame")]
public class ComProperty : IComponent
{
    private const double TrapNoRange = -1;

    public float MoveSpeed;
    public float AttackInterval;
    public float RealMoveSpeed;
    public float Radius;
    public float RvoRadius;
    public bool Stealth;
    public bool Silent;
    public Color distinctiveColor;

    public void ChangeMoveSpeed(float speed) => MoveSpeed = speed;

    protected override void OnInit()
    {
        if (owner is null) return;
        switch (owner.actorType)
        {
            case EActorType.Hero when owner.actorTemplate is { } hero:
                MoveSpeed = hero.MoveSpeed;
                distinctiveColor = hero.DistinctiveColor;
                Radius = hero.Radius;
                break;
            case EActorType.Trick when owner.trickTemplate is { } trick:
                // -1 marks a trap without an attack range.
                Radius = Math.Abs(trick.atk_range - TrapNoRange) <= 1e-6 * Math.Abs(TrapNoRange) ? 0 : trick.atk_range;
                RvoRadius = trick.rvo_range;
                break;
        }
    }

    public override void OnDrawGizmos()
    {
    }
}
