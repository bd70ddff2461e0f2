/*
 * Holds the values TemplateReaders.Effect reads for one effect, including its animation tables.
 */
using System.Numerics;
using GameHost.LuaBridge.Tables;

namespace GameHost.BattleLogic.Templates;

public class EffectEntry
{
    public int Id;
    public int EffectType;
    public string? EffectName;
    public int LocationType;
    public string? BoneName;
    public float DeltaPos;
    public Vector3 RelativePos;
    public float Angle;
    public float LastTime;
    public float Delay;
    public float Scale;
    public int SoundId;
    public int ForceFinish;
    /// <summary>
    /// These tables outlive the row they came from because the reader calls Keep on each one.
    /// </summary>
    public List<ScriptTable> AnimationList = new();
    public int CanHide;
    public int MissTime;
}
