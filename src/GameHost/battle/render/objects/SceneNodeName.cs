/*
 * Holds the exact names that SceneInfor looks up; its constructor throws if the scene lacks one of
 * them.
 */
namespace GameHost.BattleRender.Objects;

/// <summary>Names of the battle scene's root nodes.</summary>
public static class SceneNodeName
{
    public const string EffectsName = "_effects";
    public const string DynamicObjectsName = "_dynamicobjects";
    public const string TrickName = "_trick";
    public const string MonsterName = "_monster";
    public const string CameraName = "_camera";
    public const string LightName = "_light";
}
