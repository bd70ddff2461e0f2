/*
 * Fills the table that maps a command code to the method that carries it out, and holds two
 * lookups the handlers share. The constructor calls the set-up, DispatchOne then finds a handler
 * by the command's code and passes it the command's data table, and Release empties the table
 * again. The handlers themselves are spread over the class by subject. A code that is not entered
 * here is skipped by the dispatch without a log line, so a new command needs both its handler and
 * its entry.
 */
using GameHost.BattleLogic;
using GameHost.BattleLogic.Actors;
using GameHost.BattleRender.Objects;

namespace GameHost.BattleRender;

/// <summary>
/// The reaction table: one handler per command code, each reading its keys of the command's data. The handlers
/// live by what they command: units, aiming marks, missiles, traps and props, effects, the camera.
/// </summary>
public partial class RenderManager
{
    /// <summary>
    /// Takes the id through string.Format; the two position syncs log it as plain information and
    /// go on, because a missing view is no failure for them.
    /// </summary>
    private const string NotThereLine = "渲染器对 id 为 {0} 的渲染体实行 对齐位置 指令，因为根本不存在";

    /// <summary>
    /// Each handler name also has an overload for direct script calls; the delegate's ScriptTable
    /// parameter selects the right one here. After Release has cleared the table, commands find no
    /// handler until this runs again.
    /// </summary>
    public void SetUpRenderCommandReaction()
    {
        // A second set-up (the scripts may ask for one) sets the same handlers again.
        void Add(int code, RenderCommandHandler handler) => renderCommandReactionDir[code] = handler;

        Add(RenderEventType.AddActor, AddActorAction);
        Add(RenderEventType.SyncPosition, SyncActorPositionAction);
        Add(RenderEventType.PlayAnimation, PlayAnimationAction);
        Add(RenderEventType.AddMissile, AddMissileAction);
        Add(RenderEventType.ShowArrow, ShowArrowAction);
        Add(RenderEventType.ShowCircle, ShowCircleAction);
        Add(RenderEventType.SyncOtherPosition, SyncOtherPositionAction);
        Add(RenderEventType.DestroyActor, DestroyActorAction);
        Add(RenderEventType.CreateTrick, CreateTrickAction);
        Add(RenderEventType.AssembleWeapon, AssembleWeapon);
        Add(RenderEventType.ChangeTrickLifeState, ChangeTrickLifeStateAction);
        Add(RenderEventType.PlayEffect, PlayEffectAction);
        Add(RenderEventType.ShowBattleDamage, ShowBattleDamageAction);
        Add(RenderEventType.SyncRotation, SyncRotationAction);
        Add(RenderEventType.JumpTo, RenderActorJump);
        Add(RenderEventType.ChangeTrickState, ChangeTrickStateAction);
        Add(RenderEventType.PlaySceneEffect, PlaySceneEffectAction);
        Add(RenderEventType.Hide, ChangeRenderActorHide);
        Add(RenderEventType.Immobilize, ChangeRenderActorImmobilize);
        Add(RenderEventType.ChangeTrickPosition, ChangeTrickPosition);
        Add(RenderEventType.SetShadowState, SetShadowState);
        Add(RenderEventType.ActorDie, ActorDieAction);
        Add(RenderEventType.DoTrickAction, DoTrickAction);
        Add(RenderEventType.SyncMissilePosition, SyncMissilePositionAction);
        Add(RenderEventType.ActorTwinkle, ActorTwinkle);
        Add(RenderEventType.CreateDynamicObject, CreateDynamicObjectAction);
        Add(RenderEventType.DeleteDynamicObject, DeleteDynamicObjectAction);
        Add(RenderEventType.ChangeMainRenderCameraPosLerp, ChangeMainRenderCameraPosbyLerp);
        Add(RenderEventType.ChageMainCameraAnimation, SetMainCameraAnimation);
        Add(RenderEventType.SetMainCameraShockScreen, SetShockScreenMainCamera);
        Add(RenderEventType.SetActorDeadState, SetActorDeadState);
        Add(RenderEventType.ChangeCameraPosition, ChangeCameraPosition);
        Add(RenderEventType.ResetCameraPosition, ResetCameraPosition);
        Add(RenderEventType.FollowCamera, FollowCamera);
        Add(RenderEventType.SetCameraState, SetCameraState);
        Add(RenderEventType.StopEffectWithoutOwnEffect, StopEffectWithoutOwnEffect);
        Add(RenderEventType.AutoDestroyTraceMissile, AutoDestroyTraceMissile);
        Add(RenderEventType.PlaySpecialAnimation, PlaySpecialAnimation);
        Add(RenderEventType.AddMainCamera, AddMainCamera);
        Add(RenderEventType.SetMissileCicle, SetOtherCircleAction);
        Add(RenderEventType.ShakeCamera, ShakeCameraAction);
        Add(RenderEventType.DestroySceneEffect, DestroySceneEffectAction);
        Add(RenderEventType.SyncOtherRotation, SyncOtherRotation);
        Add(RenderEventType.StopClamp, StopClamp);
    }

    /// <summary>
    /// Gives null both when there is no actor manager and when the lookup finds no unit, so callers
    /// need only one test.
    /// </summary>
    private static LogicActor? FindLogicActor(int uid) => LogicManager.LogicActorManager?.FindActor(uid);

    /// <summary>
    /// Looked up on each read instead of being kept, so it follows the camera table; it is null
    /// while no camera is entered under this type.
    /// </summary>
    private RenderCamera? MainCamera => renderCameras.GetValueOrDefault(CameraType.mianCamera);
}
