/*
 * Gives the render commands their numeric codes and turns a code back into its constant's name.
 * The names come from the constants themselves by reflection, once, when the class is initialised;
 * after that NameOf is a bounds check and an array read. The codes are shared with the scripts, so
 * an existing number cannot change on one side alone.
 */
namespace GameHost.BattleRender;

/// <summary>The codes of the render commands that the battle scripts queue.</summary>
[Scripting.LuaBind()]
public static class RenderEventType
{
    /// <summary>
    /// The codes have gaps: 12, 23, 27 to 29 and 44 have no constant, and NameOf gives null for
    /// them just as it does for numbers out of range.
    /// </summary>
    public const int AddActor = 1;
    public const int SyncPosition = 2;
    public const int PlayAnimation = 3;
    public const int AddMissile = 4;
    public const int ShowArrow = 5;
    public const int ShowCircle = 6;
    public const int SyncOtherPosition = 7;
    public const int DestroyActor = 8;
    public const int AddSceneObject = 9;
    public const int CreateTrick = 10;
    public const int AssembleWeapon = 11;
    public const int ChangeTrickLifeState = 13;
    public const int PlayEffect = 14;
    public const int ShowBattleText = 15;
    public const int ShowBattleDamage = 16;
    public const int SyncRotation = 17;
    public const int JumpTo = 18;
    public const int ChangeTrickState = 19;
    public const int PlaySceneEffect = 20;
    public const int Hide = 21;
    public const int ShowBattleEndRole = 22;
    public const int Immobilize = 24;
    public const int ChangeTrickPosition = 25;
    public const int SetShadowState = 26;
    public const int ActorDie = 30;
    public const int DoTrickAction = 31;
    public const int SyncMissilePosition = 32;
    public const int ActorTwinkle = 33;
    public const int CreateDynamicObject = 34;
    public const int DeleteDynamicObject = 35;
    public const int ChangeMainRenderCameraPosLerp = 36;
    public const int ChageMainCameraAnimation = 37;
    public const int SetMainCameraShockScreen = 38;
    public const int SetActorDeadState = 39;
    public const int ChangeCameraPosition = 40;
    public const int ResetCameraPosition = 41;
    public const int FollowCamera = 42;
    public const int SetCameraState = 43;
    public const int StopEffectWithoutOwnEffect = 45;
    public const int AutoDestroyTraceMissile = 46;
    public const int PlaySpecialAnimation = 47;
    public const int AddMainCamera = 48;
    public const int SetMissileCicle = 49;
    public const int ShakeCamera = 50;
    public const int DestroySceneEffect = 51;
    public const int SyncOtherRotation = 52;
    public const int StopClamp = 53;

    private static readonly string?[] Names = BuildNames();

    /// <summary>The constant's name of a code, or null for a number that is no command code.</summary>
    public static string? NameOf(int code) => code >= 0 && code < Names.Length ? Names[code] : null;

    private static string?[] BuildNames()
    {
        // Sized by the highest code: StopClamp is 53, giving slots 0 to 53. A constant above it
        // must take its place here, or storing its name would run past the array and make the
        // class's initialisation fail.
        var names = new string?[StopClamp + 1];
        // Without binding flags GetFields returns public fields only, so the private Names array
        // is not visited.
        foreach (var field in typeof(RenderEventType).GetFields())
        {
            // IsLiteral picks out the constants, whose raw value can be read without an instance:
            // PlayAnimation puts its name in slot 3. Two constants with the same code would share
            // a slot, and the one visited last would win.
            if (field.IsLiteral && field.GetRawConstantValue() is int code) names[code] = field.Name;
        }
        return names;
    }
}
