/*
 * Holds the values TemplateReaders.Actor reads for one actor; the lists start empty, so an
 * optional key that is skipped leaves an empty list, not null.
 */
using System.Numerics;
using Engine.Core;

namespace GameHost.BattleLogic.Templates;

/// <summary>Template of a hero or monster.</summary>
public class ActorEntry
{
    public int Id;
    public string? Name;
    public string? BornAnim;
    public int ActorType;
    public int Attack;
    public int ElementType;
    public int JobType;
    public int Hp;
    public int Mp;
    public float MoveSpeed;
    /// <summary>
    /// Filled from "AttackSpeed" through an integer read, so the loader puts whole numbers here.
    /// </summary>
    public float AtkSpeed;
    public float AttackInterval;
    public float SightRadius;
    public float ChaseRadius;
    public float AttackRadius;
    public int BehaviourID;
    public float Height;
    /// <summary>
    /// Filled from the row's "Range" key.
    /// </summary>
    public float Radius;
    public string? Model;
    public Color DistinctiveColor;
    public Vector3 blood_point;
    public Vector3 mark_point;
    public List<int> ActiveAbility = new();
    public List<int> ExtraAbility = new();
    public float ModelScale;
    public List<int> BornEffect = new();
    public List<int> OwnEffect = new();
}
