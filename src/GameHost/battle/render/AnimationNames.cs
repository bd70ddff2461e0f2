/*
 * Compile-time strings for naming a unit model's clips, so that code refers to a constant and the
 * clip's spelling stays in one place.
 */
namespace GameHost.BattleRender;

/// <summary>The clip names of unit models.</summary>
public static class AnimationNames
{
    public const string mBurn = "burn";
    public const string mStandBattle = "standbattle";
    public const string mRun = "run";
    public const string mWalk = "walk";
    /// <summary>
    /// The constant's number runs one ahead of the clip's: mAttack1 is "attack" and mAttack2 is
    /// "attack1". The skills follow the same pattern.
    /// </summary>
    public const string mAttack1 = "attack";
    public const string mAttack2 = "attack1";
    public const string mSkill1 = "skill";
    public const string mSkill2 = "skill1";
    public const string mKnockBackStart = "knockbackstart";
    public const string mKnockBack = "knockback";
    public const string mKnockBackEnd = "knockbackend";
    public const string mReverse = "reverse";
    public const string mBlackOut = "blackout";
    public const string mCheer = "cheer";
    public const string mDeath = "death";
    public const string mIdle = "standidle";
    public const string mTalk = "talk";
    public const string mGetHit = "gethit";
}
