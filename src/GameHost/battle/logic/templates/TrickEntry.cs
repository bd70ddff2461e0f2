/*
 * Plain mutable record of one trap template, holding numbers, points and script tables, with no
 * checks of its own.
 */
using System.Numerics;
using GameHost.LuaBridge.Tables;

namespace GameHost.BattleLogic.Templates;

/// <summary>Template of a trap.</summary>
public class TrickEntry
{
    public int id;
    public int destroy_type;
    public int destroy_count;
    public int area_type;
    public float range;
    public float angle;
    public float rangeX;
    public float rangeY;
    public int guide_effect;
    public List<Vector3[]>? vectors;
    public Vector3 blood_point;
    public Vector3 hit_point;
    public Vector3 mark_point;
    public float atk_range;
    public float rvo_range;
    public ScriptTable effects;
    public string? model;
    public ScriptTable model_effects;
    public ScriptTable trigger_param;
    public float size;
    /// <summary>
    /// ShowCircleAction places the selection circle at this offset, local to the trap's selectable
    /// object; a trap without an entry gets zero.
    /// </summary>
    public Vector3 circle_point;
    public int blood_type;
}
