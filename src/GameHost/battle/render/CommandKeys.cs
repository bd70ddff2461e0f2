/*
 * Holds one ready-made ScriptKey per field name, so that the command handlers and
 * RenderCommandReader index script tables without building a key at each read. Each field is
 * spelled exactly like the string it wraps, and the handlers reach the class through the alias K.
 * A changed string would make the reads miss what the scripts wrote: numbers and truth values then
 * fail the command, while vectors are logged and become zero.
 */
using GameHost.LuaBridge.Tables;

namespace GameHost.BattleRender;

/// <summary>The keys that render commands and their records are read by.</summary>
internal static class CommandKeys
{
    public static readonly ScriptKey type = new("type");
    public static readonly ScriptKey data = new("data");
    /// <summary>
    /// The id of the unit the command is for; ShowCircleAction also accepts a trap's id here.
    /// </summary>
    public static readonly ScriptKey receiver = new("receiver");
    /// <summary>
    /// The numbered parameters have no fixed meaning or type; the command decides. Param1 is a show
    /// flag in ShowArrowAction, a clip name in SetMainCameraAnimation and a mode switch in
    /// SetCameraState.
    /// </summary>
    public static readonly ScriptKey Param1 = new("Param1");
    public static readonly ScriptKey Param2 = new("Param2");
    public static readonly ScriptKey Param3 = new("Param3");
    public static readonly ScriptKey Param4 = new("Param4");
    public static readonly ScriptKey Param5 = new("Param5");
    /// <summary>
    /// FollowCamera takes the object to follow from this key, not from receiver.
    /// </summary>
    public static readonly ScriptKey id = new("id");
    /// <summary>
    /// A target place in the camera moves, but an offset from the followed object in FollowCamera.
    /// </summary>
    public static readonly ScriptKey Position = new("Position");
    public static readonly ScriptKey Rotation = new("Rotation");
    public static readonly ScriptKey Scale = new("Scale");
    public static readonly ScriptKey PrefabName = new("PrefabName");
    public static readonly ScriptKey Time = new("Time");
    public static readonly ScriptKey Speed = new("Speed");
    public static readonly ScriptKey target = new("target");
    public static readonly ScriptKey hitPos = new("hitPos");
    public static readonly ScriptKey cameraPosition = new("cameraPosition");
    public static readonly ScriptKey cameraRotation = new("cameraRotation");
    public static readonly ScriptKey showEffect = new("showEffect");
    public static readonly ScriptKey showText = new("showText");
    public static readonly ScriptKey damageType = new("damageType");
    public static readonly ScriptKey text = new("text");
    public static readonly ScriptKey effectList = new("effectList");
    /// <summary>
    /// Distinct from Position: Lua string keys are case-sensitive, so the two spellings read
    /// different entries. The same holds for angle, speed and rotation.
    /// </summary>
    public static readonly ScriptKey position = new("position");
    public static readonly ScriptKey angle = new("angle");
    public static readonly ScriptKey speed = new("speed");
    public static readonly ScriptKey rotation = new("rotation");
    public static readonly ScriptKey effectId = new("effectId");
    public static readonly ScriptKey Identifier = new("Identifier");
    public static readonly ScriptKey Angle = new("Angle");
    public static readonly ScriptKey RenderType = new("RenderType");
    public static readonly ScriptKey Team = new("Team");
    public static readonly ScriptKey IsShowGuide = new("IsShowGuide");
    public static readonly ScriptKey TemplateId = new("TemplateId");
    public static readonly ScriptKey MaxHp = new("MaxHp");
    public static readonly ScriptKey CurHp = new("CurHp");
    /// <summary>
    /// RenderCommandReader lists x, y, z and w in this order as vector components, and uses them
    /// when a table has no element 1 but does have an x.
    /// </summary>
    public static readonly ScriptKey x = new("x");
    public static readonly ScriptKey y = new("y");
    public static readonly ScriptKey z = new("z");
    public static readonly ScriptKey w = new("w");
    public static readonly ScriptKey prefab_name = new("prefab_name");
    public static readonly ScriptKey space = new("space");
    public static readonly ScriptKey size = new("size");
    public static readonly ScriptKey limitTime = new("limitTime");
    public static readonly ScriptKey row = new("row");
    public static readonly ScriptKey column = new("column");
    public static readonly ScriptKey font_table = new("font_table");
}
