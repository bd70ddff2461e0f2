/*
 * Gives scripts a direct way to the same handlers that the command dispatch uses, with a LuaTable
 * in place of a ScriptTable view. Each overload goes through Direct, which makes the view, refuses
 * a nil table, runs the handler at once and releases the view. Nothing is caught on this path and
 * the dispatch counters are not touched, so the caller sees the failure itself. Whole batches take
 * the other way: they are turned into views and given to the normal dispatch, where failures are
 * logged instead of thrown.
 */
using GameHost.LuaBridge.Tables;
using Scripting;
using Scripting.Handles;

namespace GameHost.BattleRender;

/// <summary>
/// The command handlers as the scripts call them directly, with a data table; a failure reaches the
/// calling script as its error. The handle made for the call is released after it.
/// </summary>
public partial class RenderManager
{
    /// <summary>
    /// The method name passed to Direct means the ScriptTable overload, because Direct asks for an
    /// Action of ScriptTable; so this does not call itself. The same holds for each forwarding
    /// method below, and a new handler that scripts should call directly needs such a pair.
    /// </summary>
    public void AddActorAction(LuaTable? data) => Direct(data, AddActorAction);

    public void SyncActorPositionAction(LuaTable? data) => Direct(data, SyncActorPositionAction);

    public void PlayAnimationAction(LuaTable? data) => Direct(data, PlayAnimationAction);

    public void AddMissileAction(LuaTable? data) => Direct(data, AddMissileAction);

    public void ShowArrowAction(LuaTable? data) => Direct(data, ShowArrowAction);

    public void ShowCircleAction(LuaTable? data) => Direct(data, ShowCircleAction);

    public void SyncOtherPositionAction(LuaTable? data) => Direct(data, SyncOtherPositionAction);

    public void DestroyActorAction(LuaTable? data) => Direct(data, DestroyActorAction);

    public void CreateTrickAction(LuaTable? data) => Direct(data, CreateTrickAction);

    public void AssembleWeapon(LuaTable? data) => Direct(data, AssembleWeapon);

    public void ChangeTrickLifeStateAction(LuaTable? data) => Direct(data, ChangeTrickLifeStateAction);

    public void PlayEffectAction(LuaTable? data) => Direct(data, PlayEffectAction);

    public void ShowBattleDamageAction(LuaTable? data) => Direct(data, ShowBattleDamageAction);

    public void SyncRotationAction(LuaTable? data) => Direct(data, SyncRotationAction);

    public void RenderActorJump(LuaTable? data) => Direct(data, RenderActorJump);

    public void ChangeTrickStateAction(LuaTable? data) => Direct(data, ChangeTrickStateAction);

    public void PlaySceneEffectAction(LuaTable? data) => Direct(data, PlaySceneEffectAction);

    public void ChangeRenderActorHide(LuaTable? data) => Direct(data, ChangeRenderActorHide);

    /// <summary>
    /// Takes the same data table as the queued command, with receiver and Param1 at the top level
    /// and no type or data wrapper around them.
    /// </summary>
    public void ChangeRenderActorImmobilize(LuaTable? data) => Direct(data, ChangeRenderActorImmobilize);

    public void ChangeTrickPosition(LuaTable? data) => Direct(data, ChangeTrickPosition);

    public void SetShadowState(LuaTable? data) => Direct(data, SetShadowState);

    public void ActorDieAction(LuaTable? data) => Direct(data, ActorDieAction);

    public void DoTrickAction(LuaTable? data) => Direct(data, DoTrickAction);

    public void SyncMissilePositionAction(LuaTable? data) => Direct(data, SyncMissilePositionAction);

    public void ActorTwinkle(LuaTable? data) => Direct(data, ActorTwinkle);

    /// <summary>
    /// Here the table handed over is itself the array of props, not a record with a receiver.
    /// </summary>
    public void CreateDynamicObjectAction(LuaTable? data) => Direct(data, CreateDynamicObjectAction);

    public void DeleteDynamicObjectAction(LuaTable? data) => Direct(data, DeleteDynamicObjectAction);

    public void ChangeMainRenderCameraPosbyLerp(LuaTable? data) => Direct(data, ChangeMainRenderCameraPosbyLerp);

    public void SetMainCameraAnimation(LuaTable? data) => Direct(data, SetMainCameraAnimation);

    public void SetShockScreenMainCamera(LuaTable? data) => Direct(data, SetShockScreenMainCamera);

    public void SetActorDeadState(LuaTable? data) => Direct(data, SetActorDeadState);

    public void ChangeCameraPosition(LuaTable? data) => Direct(data, ChangeCameraPosition);

    public void ResetCameraPosition(LuaTable? data) => Direct(data, ResetCameraPosition);

    public void FollowCamera(LuaTable? data) => Direct(data, FollowCamera);

    public void SetCameraState(LuaTable? data) => Direct(data, SetCameraState);

    public void StopEffectWithoutOwnEffect(LuaTable? data) => Direct(data, StopEffectWithoutOwnEffect);

    public void AutoDestroyTraceMissile(LuaTable? data) => Direct(data, AutoDestroyTraceMissile);

    public void PlaySpecialAnimation(LuaTable? data) => Direct(data, PlaySpecialAnimation);

    public void AddMainCamera(LuaTable? data) => Direct(data, AddMainCamera);

    public void SetOtherCircleAction(LuaTable? data) => Direct(data, SetOtherCircleAction);

    public void ShakeCameraAction(LuaTable? data) => Direct(data, ShakeCameraAction);

    public void DestroySceneEffectAction(LuaTable? data) => Direct(data, DestroySceneEffectAction);

    public void SyncOtherRotation(LuaTable? data) => Direct(data, SyncOtherRotation);

    public void StopClamp(LuaTable? data) => Direct(data, StopClamp);

    /// <summary>
    /// Not a render command: it has no code in the reaction table and is reached by this call only.
    /// The table is the array of style rows.
    /// </summary>
    public void LoadBattleTextConfig(LuaTable? rows) => Direct(rows, LoadBattleTextConfig);

    /// <summary>Dispatches batches handed over by a script (an array of batches).</summary>
    public void ReceiveRenderCommonds(List<LuaTable> batches)
    {
        // Views are made for all batches first, since the dispatch works on a list of them.
        var views = new List<ScriptTable>(batches.Count);
        foreach (var batch in batches) views.Add(LuaTables.Of(batch));
        try
        {
            // The list's element type picks the overload that dispatches. A bad command inside is
            // logged there and does not come back as an exception.
            ReceiveRenderCommonds(views);
        }
        finally
        {
            // Released only after the last batch, because the commands are read out of these views
            // during the dispatch.
            foreach (var view in views) view.Dispose();
        }
    }

    private static void Direct(LuaTable? data, Action<ScriptTable> handler)
    {
        // The using declaration releases the view on a throw as well, so a handler must not keep
        // the table beyond its call.
        using var view = LuaTables.Of(data);
        // Without this test the handler would start on a null view; the script gets one clear
        // message instead.
        if (view.IsNull) throw new RenderCommandException("the data table is nil");
        handler(view);
    }
}
