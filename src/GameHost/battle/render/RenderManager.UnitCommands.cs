/*
 * Carries out the commands for unit views, most of which find the view in renderActors by the
 * receiver id and pass the parameters on. Creation and position sync start from the logic unit, so
 * the view takes its data from the battle logic and not from the command. The animation commands
 * also ask for the logic unit first and end quietly without one. Removal only queues the id; the
 * view is released at the end of the render step.
 */
using System.Numerics;
using GameHost.LuaBridge.Tables;
using Scripting;
using static GameHost.BattleRender.RenderCommandReader;
using K = GameHost.BattleRender.CommandKeys;

namespace GameHost.BattleRender;

/// <summary>The unit views' commands: adding and removing them, their place, turn, animations, looks and weapons.</summary>
public partial class RenderManager
{
    // 1
    [LuaHidden]
    public void AddActorAction(ScriptTable data)
    {
        var actor = FindLogicActor(Int(data, K.receiver));
        // An id without a logic unit is passed over; one that already has a view is refused and
        // logged by CreateRenderActor.
        if (actor is not null) CreateRenderActor(actor);
    }

    // 2
    [LuaHidden]
    public void SyncActorPositionAction(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        var actor = FindLogicActor(id);
        if (actor is null) return;
        // The logic unit exists but has no view, which is only noted, not counted as a failed
        // command.
        if (!renderActors.TryGetValue(id, out var view))
        {
            BattleLog.Log(string.Format(NotThereLine, id));
            return;
        }
        // The command carries no position; the place is read from the logic unit at the moment the
        // command is handled.
        var target = actor.GetPosition();
        // Both sides are squared, which saves a root: an offset of (3, 0, 4) gives 25, and that is
        // compared with sqrError, not the distance 5. Smaller differences are left, so the view is
        // not moved for a trifle.
        if (Vector3.DistanceSquared(view.ViewPosition, target) > RenderCommand.sqrError) view.PlaceAt(target);
    }

    // 3
    [LuaHidden]
    public void PlayAnimationAction(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        // Without a logic unit the command is out of date and ends quietly; a logic unit without a
        // view is reported as an error below.
        if (FindLogicActor(id) is null) return;
        var clip = Text(data, K.Param1);
        var speed = Float(data, K.Param2);
        var next = Text(data, K.Param3);
        if (renderActors.TryGetValue(id, out var view)) view.PlayAnimation(clip, speed, next);
        else BattleLog.Error($"PlayAnimation: no unit view with id {id}");
    }

    // 8
    [LuaHidden]
    public void DestroyActorAction(ScriptTable data) => DestroyActor(Int(data, K.receiver));

    // 11
    [LuaHidden]
    public void AssembleWeapon(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        // The view is tested first, so nothing more is read for a unit that is gone.
        if (!renderActors.TryGetValue(id, out var view)) return;
        var model = Text(data, K.Param1);
        var bones = Text(data, K.Param2);
        using var effects = Table(data, K.Param3, required: false);
        // An absent effect table arrives as an empty list, not as null.
        view.AssembleWeapon(model, bones, TextsOf(effects));
    }

    // 17
    [LuaHidden]
    public void SyncRotationAction(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        var angle = Float(data, K.Param1);
        // The angle has been read by now, so bad data fails the command before a missing view is
        // reported.
        if (renderActors.TryGetValue(id, out var view)) view.SetRotation(angle);
        else BattleLog.Error($"SyncRotation: no unit view with id {id}");
    }

    // 18
    [LuaHidden]
    public void RenderActorJump(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        if (!renderActors.TryGetValue(id, out var view)) return;
        var position = Vec3(data, K.Param1);
        var velocity = Vec3(data, K.Param2);
        // Passed through to JumpTo unchanged; this handler does not act on it.
        var result = Bool(data, K.Param3);
        view.JumpTo(position, velocity, result);
    }

    // 21
    [LuaHidden]
    public void ChangeRenderActorHide(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        if (!renderActors.TryGetValue(id, out var view)) return;
        var hide = Bool(data, K.Param1);
        // Hiding goes through the effect component, so a view without one is left as it is.
        view.comEffect?.Hide(hide);
    }

    // 24
    [LuaHidden]
    public void ChangeRenderActorImmobilize(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        if (!renderActors.TryGetValue(id, out var view)) return;
        view.SetAnimationState(Bool(data, K.Param1));
    }

    // 26
    [LuaHidden]
    public void SetShadowState(ScriptTable data)
    {
        Int(data, K.receiver);
        Bool(data, K.Param1);
    }

    // 30
    [LuaHidden]
    public void ActorDieAction(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        // A view whose board is already gone ends here too, so a second command for the same death
        // does nothing.
        if (!renderActors.TryGetValue(id, out var view) || view.renderBoard is null) return;
        view.renderBoard.Release();
        // Cleared after the release, so that GetRenderBoard no longer hands out the released
        // board. The view itself stays until it is destroyed.
        view.renderBoard = null;
    }

    // 33
    [LuaHidden]
    public void ActorTwinkle(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        if (!renderActors.TryGetValue(id, out var view)) return;
        view.Twinkle(Float(data, K.Param1));
    }

    // 39
    [LuaHidden]
    public void SetActorDeadState(ScriptTable data)
    {
        // Changes only how the view looks; it does not queue the view for removal.
        if (renderActors.TryGetValue(Int(data, K.receiver), out var view)) view.DeadTransparent();
    }

    // 47
    [LuaHidden]
    public void PlaySpecialAnimation(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        // Has the same condition as PlayAnimationAction, but here a missing view is passed over
        // without an error.
        if (FindLogicActor(id) is null) return;
        var clip = Text(data, K.Param1);
        var restart = Bool(data, K.Param2);
        if (renderActors.TryGetValue(id, out var view)) view.PlaySpecialAnimation(clip, restart);
    }

    // 53
    [LuaHidden]
    public void StopClamp(ScriptTable data)
    {
        if (renderActors.TryGetValue(Int(data, K.receiver), out var view)) view.StopClamp();
    }

    /// <summary>The texts of the elements 1..n; nil gives an empty list.</summary>
    private static List<string> TextsOf(in ScriptTable table)
    {
        var list = new List<string>();
        if (table.IsNull) return list;
        var count = table.Length;
        for (var i = 1; i <= count; i++)
        {
            var element = table[i];
            // The element is released first and its text taken afterwards; its kind is not
            // checked, so each element yields one entry and the order is kept.
            element.Dispose();
            list.Add(element.ToString());
        }
        return list;
    }
}
