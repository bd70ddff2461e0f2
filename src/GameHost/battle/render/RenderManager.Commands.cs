using System.Numerics;
using GameHost.BattleLogic;
using GameHost.BattleLogic.Actors;
using GameHost.BattleLogic.Templates;
using GameHost.BattleRender.Objects;
using GameHost.LuaBridge.Tables;
using Scripting;
using static GameHost.BattleRender.RenderCommandReader;
using K = GameHost.BattleRender.CommandKeys;

namespace GameHost.BattleRender;

/// <summary>The reaction table: one handler per command code, each reading its keys of the command's data.</summary>
public partial class RenderManager
{
    private const string NotThereLine = "渲染器对 id 为 {0} 的渲染体实行 对齐位置 指令，因为根本不存在";
    private const string SecondTexKeyword = "USESECONDTEX";

    public void SetUpRenderCommandReaction()
    {
        void Add(int code, RenderCommandHandler handler) => renderCommandReactionDir.Add(code, handler);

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

    private static LogicActor? FindLogicActor(int uid) => LogicManager.LogicActorManager?.FindActor(uid);

    private RenderCamera? MainCamera => renderCameras.GetValueOrDefault(CameraType.mianCamera);

    // 1
    [LuaHidden]
    public void AddActorAction(ScriptTable data)
    {
        var actor = FindLogicActor(Int(data, K.receiver));
        if (actor is not null) CreateRenderActor(actor);
    }

    // 2
    [LuaHidden]
    public void SyncActorPositionAction(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        var actor = FindLogicActor(id);
        if (actor is null) return;
        if (!renderActors.TryGetValue(id, out var view))
        {
            BattleLog.Log(string.Format(NotThereLine, id));
            return;
        }
        var target = actor.GetPosition();
        if (Vector3.DistanceSquared(view.ViewPosition, target) > RenderCommand.sqrError) view.PlaceAt(target);
    }

    // 3
    [LuaHidden]
    public void PlayAnimationAction(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        if (FindLogicActor(id) is null) return;
        var clip = Text(data, K.Param1);
        var speed = Float(data, K.Param2);
        var next = Text(data, K.Param3);
        if (renderActors.TryGetValue(id, out var view)) view.PlayAnimation(clip, speed, next);
        else BattleLog.Error($"PlayAnimation: no unit view with id {id}");
    }

    // 4
    [LuaHidden]
    public void AddMissileAction(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        var model = Text(data, K.Param1);
        var position = Vec3(data, K.Param2);
        var angle = Float(data, K.Param3);
        var speed = Float(data, K.Param4);
        var scale = Float(data, K.Param5);
        CreateRenderOther<RenderMissile>(RenderPool.bullet, id, model, position, angle, speed, scale);
    }

    // 5
    [LuaHidden]
    public void ShowArrowAction(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        var show = Bool(data, K.Param1);
        var point = Vec3(data, K.Param2);
        Number(data, K.Param3);
        var attack = Bool(data, K.Param4);
        var line = GlobalInfor.Instance?.drawLine;
        if (!show)
        {
            line?.HideTip();
            return;
        }
        if (line is not null && renderActors.TryGetValue(id, out var view) && view.thisSceneObject is { } model)
            line.DrawTip(model.Transform, point + Vector3.UnitY, attack);
    }

    // 6
    [LuaHidden]
    public void ShowCircleAction(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        // Not loaded yet, or gone with a model it was left under: nothing to show.
        if (circle is not { IsAlive: true } || cirMat is null) return;
        if (IsTrickId(id))
        {
            if (!renderTricks.TryGetValue(id, out var trick)) return;
            var show = Bool(data, K.Param2);
            if (!show)
            {
                circle.SetActive(false);
                return;
            }
            circle.SetActive(true);
            if (trick.GetSelectObj() is not { } selectable) return;
            circle.SetParent(selectable, false);
            circle.Transform.LocalPosition = trick.entry?.circle_point ?? Vector3.Zero;
            cirMat.EnableKeyword(SecondTexKeyword);
            return;
        }
        if (!renderActors.TryGetValue(id, out var view)) return;
        var showOnUnit = Bool(data, K.Param2);
        if (!showOnUnit)
        {
            circle.SetActive(false);
            return;
        }
        circle.SetActive(true);
        if (view.thisSceneObject is not { } unit) return;
        circle.SetParent(unit, false);
        view.lockCircle = circle;
        circle.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        if (view.logicCore?.team == ETeam.Team_1) cirMat.DisableKeyword(SecondTexKeyword);
        else cirMat.EnableKeyword(SecondTexKeyword);
    }

    // 7
    [LuaHidden]
    public void SyncOtherPositionAction(ScriptTable data)
    {
        Number(data, K.receiver);
        using var ids = Table(data, K.Param1, required: true);
        using var positions = Table(data, K.Param2, required: true);
        using var unused = Table(data, K.Param3, required: true);
        var count = ids.Length;
        for (var i = 1; i <= count; i++)
        {
            var idValue = ids[i];
            idValue.Dispose();
            var id = (int)ScriptNumbers.StrictNumber(idValue, "Param1[" + i + "]");
            if (!renderOthers.TryGetValue(id, out var other))
            {
                BattleLog.Log(string.Format(NotThereLine, id));
                continue;
            }
            var position = positions[i];
            try
            {
                var vector = position.Kind == ScriptValueKind.Table ? VectorOf(position.Table, 3).AsVector3() : Vector3.Zero;
                other.SetNextPosition(vector);
            }
            finally
            {
                position.Dispose();
            }
        }
    }

    // 8
    [LuaHidden]
    public void DestroyActorAction(ScriptTable data) => DestroyActor(Int(data, K.receiver));

    // 10
    [LuaHidden]
    public void CreateTrickAction(ScriptTable data)
    {
        using var param = Table(data, K.Param1, required: false);
        var info = RenderRecordReader.TrickInfo(param);
        CreateRenderTrick<RenderTrick>(RenderPool.trick, info);
    }

    // 11
    [LuaHidden]
    public void AssembleWeapon(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        if (!renderActors.TryGetValue(id, out var view)) return;
        var model = Text(data, K.Param1);
        var bones = Text(data, K.Param2);
        using var effects = Table(data, K.Param3, required: false);
        view.AssembleWeapon(model, bones, TextsOf(effects));
    }

    // 13
    [LuaHidden]
    public void ChangeTrickLifeStateAction(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        var state = Int(data, K.Param1);
        if (!renderTricks.TryGetValue(id, out var trick)) throw new RenderCommandException($"no trap with id {id}");
        trick.ChangeTrickLifeStateAction(state);
    }

    // 14
    [LuaHidden]
    public void PlayEffectAction(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        var effectId = Int(data, K.Param1);
        var add = Bool(data, K.Param2);
        var time = Float(data, K.Param3);
        var sender = Int(data, K.Param4);
        var attack = data[K.Param5];
        attack.Dispose();
        var isAttack = attack.Kind switch
        {
            ScriptValueKind.Nil => false,
            ScriptValueKind.Boolean => attack.Boolean,
            ScriptValueKind.Number => attack.Number != 0,
            _ => throw new RenderCommandException($"key \"Param5\" holds a {ScriptNumbers.KindName(attack)}, a truth value or number is needed"),
        };
        PlayEffect(id, effectId, add, time, sender, isAttack);
    }

    /// <summary>Starts or stops an effect on whatever the id routes to; time, sender and the attack flag reach unit views only.</summary>
    public void PlayEffect(int receiverId, int effectId, bool isAdd, float time, int senderId, bool isAtkEffect)
    {
        switch (GetRender(receiverId))
        {
            case RenderActor view when isAdd:
                view.StartEffect(effectId, time, senderId, isAtkEffect);
                break;
            case RenderActor view:
                view.comEffect?.StopEffect(effectId);
                break;
            case RenderOther other when isAdd:
                other.StartEffect(effectId);
                break;
            case RenderOther other:
                other.StopEffect(effectId);
                break;
            case RenderTrick trick when isAdd:
                trick.StartEffect(effectId, null);
                break;
            case RenderTrick trick:
                trick.StopEffect(effectId);
                break;
        }
    }

    // 16
    [LuaHidden]
    public void ShowBattleDamageAction(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        using var param = Table(data, K.Param1, required: true);
        var showEffect = Bool(param, K.showEffect);
        var showText = Bool(param, K.showText);
        if (showText)
        {
            var damageType = Int(param, K.damageType);
            var text = Text(param, K.text);
            if (!battleTextConfig.TryGetValue(damageType, out var style))
                throw new RenderCommandException($"no battle-text style for damageType {damageType}");
            if (renderActors.TryGetValue(id, out var view) && view.thisSceneObject is { } unit)
                ShowBattleText(unit, style, text);
        }
        if (!showEffect) return;
        using var effects = Table(param, K.effectList, required: true);
        var count = effects.Length;
        for (var i = 1; i <= count; i++)
        {
            var element = effects[i];
            element.Dispose();
            PlayEffect(id, (int)ScriptNumbers.StrictNumber(element, "effectList[" + i + "]"), true, 0, 0, false);
        }
    }

    public void ShowBattleText(Engine.Scene.SceneObject unit, RenderBattleText.Config style, string? text)
    {
        var battleText = CreateRenderNoId<RenderBattleText>(RenderPool.battleText, style.prefabName, unit.Transform.Position, 0,
            Vector3.One, RootType.BattleText, "BattleText", null);
        battleText.SetConfig(unit, style, text);
    }

    // 17
    [LuaHidden]
    public void SyncRotationAction(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        var angle = Float(data, K.Param1);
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
        var result = Bool(data, K.Param3);
        view.JumpTo(position, velocity, result);
    }

    // 19
    [LuaHidden]
    public void ChangeTrickStateAction(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        if (renderTricks.TryGetValue(id, out var trick)) trick.ChangeSceneTrickState(data);
    }

    // 20
    [LuaHidden]
    public void PlaySceneEffectAction(ScriptTable data)
    {
        using var param = Table(data, K.Param1, required: false);
        var info = RenderRecordReader.SceneEffect(param);
        var entry = GameDataManager.Instance().Get<EffectEntry>(info.effectId);
        if (entry is null)
        {
            BattleLog.ForcedError(string.Format("特效配置找不到:{0}", info.effectId));
            return;
        }
        CreateRenderId<RenderSceneEffect>(RenderPool.effect, info.id, entry.EffectName, info.position, info.angle,
            new Vector3(entry.Scale), RootType.Effect, null, entry);
    }

    // 21
    [LuaHidden]
    public void ChangeRenderActorHide(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        if (!renderActors.TryGetValue(id, out var view)) return;
        var hide = Bool(data, K.Param1);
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

    // 25
    [LuaHidden]
    public void ChangeTrickPosition(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        using var param = Table(data, K.Param1, required: true);
        var position = Vec3(param, K.position);
        var angle = Float(param, K.angle);
        var speed = Float(param, K.speed);
        if (renderTricks.TryGetValue(id, out var trick)) trick.ChangePosition(position, angle, speed);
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
        if (!renderActors.TryGetValue(id, out var view) || view.renderBoard is null) return;
        view.renderBoard.Release();
        view.renderBoard = null;
    }

    // 31
    [LuaHidden]
    public void DoTrickAction(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        if (!renderTricks.TryGetValue(id, out var trick)) return;
        var type = Int(data, K.Param1);
        using var param = Table(data, K.Param2, required: false);
        trick.DoTrickAction(type, param);
    }

    // 32
    [LuaHidden]
    public void SyncMissilePositionAction(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        var position = Vec3(data, K.Param1);
        if (renderOthers.TryGetValue(id, out var other)) other.SetNextPosition(position);
    }

    // 33
    [LuaHidden]
    public void ActorTwinkle(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        if (!renderActors.TryGetValue(id, out var view)) return;
        view.Twinkle(Float(data, K.Param1));
    }

    // 34; also the battle's initial props
    [LuaHidden]
    public void CreateDynamicObjectAction(ScriptTable data)
    {
        var count = data.Length;
        for (var i = 1; i <= count; i++)
        {
            var element = data[i];
            try
            {
                if (element.Kind != ScriptValueKind.Table)
                    throw new RenderCommandException($"prop {i} is a {ScriptNumbers.KindName(element)}, not a table");
                var id = Int(element.Table, K.id);
                using var prop = Table(element.Table, K.data, required: true);
                var prefab = Text(prop, K.PrefabName);
                var position = Vec3(prop, K.Position);
                var rotation = Vec4(prop, K.Rotation);
                var scale = Vec3(prop, K.Scale);
                CreateRenderDynamicObject<RenderDynamicObject>(id, prefab, position, rotation, scale);
            }
            finally
            {
                element.Dispose();
            }
        }
    }

    // 35
    [LuaHidden]
    public void DeleteDynamicObjectAction(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        if (renderDynamicObjects.Remove(id, out var prop)) prop.Release();
    }

    // 36
    [LuaHidden]
    public void ChangeMainRenderCameraPosbyLerp(ScriptTable data)
    {
        var position = Vec3(data, K.Position);
        var speed = Float(data, K.Speed);
        if (MainCamera is not { } camera) return;
        camera.targetPos = position;
        if (speed > -1) camera.lerpSpeed = speed;
    }

    // 37
    [LuaHidden]
    public void SetMainCameraAnimation(ScriptTable data)
    {
        var clip = Text(data, K.Param1);
        var delay = Float(data, K.Param2);
        if (MainCamera is not { } camera) return;
        if (delay <= -1)
        {
            camera.ChangeAnimation(clip);
            camera.m_isDelay = false;
            return;
        }
        camera.currentPlayName = clip;
        camera.maxDelayTime = delay;
        camera.m_isDelay = true;
    }

    // 38
    [LuaHidden]
    public void SetShockScreenMainCamera(ScriptTable data)
    {
        Number(data, K.receiver);
        MainCamera?.SetShockScreen();
    }

    // 39
    [LuaHidden]
    public void SetActorDeadState(ScriptTable data)
    {
        if (renderActors.TryGetValue(Int(data, K.receiver), out var view)) view.DeadTransparent();
    }

    // 40
    [LuaHidden]
    public void ChangeCameraPosition(ScriptTable data)
    {
        var position = Vec3(data, K.Position);
        var time = Float(data, K.Time);
        var rotation = Vec3(data, K.Rotation);
        MainCamera?.MoveCamera(position, rotation, time);
    }

    // 41
    [LuaHidden]
    public void ResetCameraPosition(ScriptTable data) => MainCamera?.ResetCamera(Float(data, K.Time));

    // 42
    [LuaHidden]
    public void FollowCamera(ScriptTable data)
    {
        var id = Int(data, K.id);
        var offset = Vec3(data, K.Position);
        var rotation = Vec3(data, K.Rotation);
        MainCamera?.FollowObject(id, offset, rotation);
    }

    // 43
    [LuaHidden]
    public void SetCameraState(ScriptTable data) => MainCamera?.StartOperaMode(Bool(data, K.Param1));

    // 45
    [LuaHidden]
    public void StopEffectWithoutOwnEffect(ScriptTable data)
    {
        if (renderActors.TryGetValue(Int(data, K.receiver), out var view)) view.StopEffectsWithoutOwnEffect();
    }

    // 46
    [LuaHidden]
    public void AutoDestroyTraceMissile(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        if (!renderOthers.TryGetValue(id, out var other)) return;
        var target = Int(data, K.target);
        var hit = Vec3(data, K.hitPos);
        other.TraceAndAutoRelease(target, hit);
    }

    // 47
    [LuaHidden]
    public void PlaySpecialAnimation(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        if (FindLogicActor(id) is null) return;
        var clip = Text(data, K.Param1);
        var restart = Bool(data, K.Param2);
        if (renderActors.TryGetValue(id, out var view)) view.PlaySpecialAnimation(clip, restart);
    }

    // 48
    [LuaHidden]
    public void AddMainCamera(ScriptTable data)
    {
        Vec3(data, K.cameraPosition);
        Vec4(data, K.cameraRotation);
        CreateCamera<RenderCamera>(CameraType.mianCamera, RenderPool.other);
    }

    // 49
    [LuaHidden]
    public void SetOtherCircleAction(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        var x = Float(data, K.Param1);
        var z = Float(data, K.Param2);
        var speed = Float(data, K.Param3);
        var tracer = Int(data, K.Param4);
        if (renderOthers.TryGetValue(id, out var other)) other.SetCircileInitData(x, z, speed, tracer);
    }

    // 50
    [LuaHidden]
    public void ShakeCameraAction(ScriptTable data)
    {
        var time = Float(data, K.Time);
        if (MainCamera is not { } camera) return;
        camera.isshakeCamera = true;
        camera.shakeTime = time;
    }

    // 51
    [LuaHidden]
    public void DestroySceneEffectAction(ScriptTable data) => DestroyForRenderIdList(Int(data, K.receiver));

    // 52
    [LuaHidden]
    public void SyncOtherRotation(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        if (!renderOthers.TryGetValue(id, out var other)) return;
        other.SetRotation(Float(data, K.Param1));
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
            element.Dispose();
            list.Add(element.ToString());
        }
        return list;
    }
}
