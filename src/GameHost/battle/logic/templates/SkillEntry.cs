/*
 * Holds the values TemplateReaders.Skill reads for one skill.
 */
namespace GameHost.BattleLogic.Templates;

public class SkillEntry
{
    public int Id;
    public string? Name;
    public string? Icon;
    public int Cost;
    public int SkillType;
    public float CD;
    public string? PreAnim;
    public float PreTime;
    public string? ReleaseAnim;
    public float ReleaseTime;
    public string? PostAnim;
    public float PostTime;
    public float EffectTime;
    public int SearchType;
    public float SearchRange;
    public float DeltaPos;
    public float SearchAngle;
    public int FilterType;
    public int FilterTeam;
    public int Priority;
    public int[]? Buff;
    /// <summary>
    /// Stays null when the row has no "Effect" key, as do the next two lists for theirs.
    /// </summary>
    public List<int>? effects;
    public List<int>? SubSkill;
    public List<int>? EndEffects;
    /// <summary>
    /// Entry 0 is PreAnim and the extras follow; EffectList is laid out likewise, starting with
    /// effects.
    /// </summary>
    public List<string?> PreAnimList = new();
    public List<List<int>?> EffectList = new();
}
