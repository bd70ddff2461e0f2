/*
 * Carries out the commands that start and stop effects, show battle texts over units and place
 * scene effects. PlayEffect is the common path for effects on a view: it lets GetRender route the
 * id and then acts by the class of what it finds, and the damage command uses it for its effect
 * list. Battle texts become objects without an id, while scene effects enter the id list and are
 * later ended through the deletion queue.
 */
using System.Numerics;
using GameHost.BattleLogic.Actors;
using GameHost.BattleLogic.Templates;
using GameHost.BattleRender.Objects;
using GameHost.LuaBridge.Tables;
using Scripting;
using static GameHost.BattleRender.RenderCommandReader;
using K = GameHost.BattleRender.CommandKeys;

namespace GameHost.BattleRender;

/// <summary>The effects' commands: effects on any view, battle texts and scene effects.</summary>
public partial class RenderManager
{
    // 14
    [LuaHidden]
    public void PlayEffectAction(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        var effectId = Int(data, K.Param1);
        var add = Bool(data, K.Param2);
        var time = Float(data, K.Param3);
        var sender = Int(data, K.Param4);
        // Read raw, since this key may be absent, a truth value or a number, and the kind decides
        // how it is taken.
        var attack = data[K.Param5];
        attack.Dispose();
        // Absent gives false, 0 gives false, 2 gives true; a text or table throws before any
        // effect is touched.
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
        // An id without a view yields null, which matches no case, so the call does nothing. For
        // each class the guarded add case has to stand before the unguarded one, which would
        // otherwise take both.
        switch (GetRender(receiverId))
        {
            case RenderActor view when isAdd:
                view.StartEffect(effectId, time, senderId, isAtkEffect);
                break;
            case RenderActor view:
                // A unit view without an effect component has nothing to stop.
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
        // Holds everything but the receiver; it stays open for the whole method because the effect
        // list is read from it last.
        using var param = Table(data, K.Param1, required: true);
        var showEffect = Bool(param, K.showEffect);
        var showText = Bool(param, K.showText);
        if (showText)
        {
            var damageType = Int(param, K.damageType);
            var text = Text(param, K.text);
            // Checked before the unit is looked up, so an unknown style fails the command even if
            // no unit could show it, and the effects below are then not started either.
            if (!battleTextConfig.TryGetValue(damageType, out var style))
                throw new RenderCommandException($"no battle-text style for damageType {damageType}");
            // The text needs the unit's scene object to hang on; without a view or its object it
            // is dropped quietly.
            if (renderActors.TryGetValue(id, out var view) && view.thisSceneObject is { } unit)
                ShowBattleText(unit, style, text);
        }
        if (!showEffect) return;
        // The list is demanded only when effects are wanted; a text-only command may leave it out.
        using var effects = Table(param, K.effectList, required: true);
        var count = effects.Length;
        for (var i = 1; i <= count; i++)
        {
            var element = effects[i];
            element.Dispose();
            // Effects start one by one: should element 3 throw, those of elements 1 and 2 are
            // already running.
            PlayEffect(id, (int)ScriptNumbers.StrictNumber(element, "effectList[" + i + "]"), true, 0, 0, false);
        }
    }

    public void ShowBattleText(Engine.Scene.SceneObject unit, RenderBattleText.Config style, string? text)
    {
        // Starts at the unit's present position; SetConfig then hands over the unit, style and
        // text, which creation does not know.
        var battleText = CreateRenderNoId<RenderBattleText>(RenderPool.battleText, style.prefabName, unit.Transform.Position, 0,
            Vector3.One, RootType.BattleText, "BattleText", null);
        battleText.SetConfig(unit, style, text);
    }

    // 20
    [LuaHidden]
    public void PlaySceneEffectAction(ScriptTable data)
    {
        using var param = Table(data, K.Param1, required: false);
        var info = RenderRecordReader.SceneEffect(param);
        // The entry supplies the model name and scale, the command the id, place and angle. A
        // missing entry is logged and the method returns normally, so the dispatch counts the
        // command as handled.
        var entry = GameDataManager.Instance().Get<EffectEntry>(info.effectId);
        if (entry is null)
        {
            BattleLog.ForcedError(string.Format("特效配置找不到:{0}", info.effectId));
            return;
        }
        CreateRenderId<RenderSceneEffect>(RenderPool.effect, info.id, entry.EffectName, info.position, info.angle,
            new Vector3(entry.Scale), RootType.Effect, null, entry);
    }

    // 45
    [LuaHidden]
    public void StopEffectWithoutOwnEffect(ScriptTable data)
    {
        // Unlike PlayEffect this looks only among the units, so the id of a trap or missile has no
        // effect.
        if (renderActors.TryGetValue(Int(data, K.receiver), out var view)) view.StopEffectsWithoutOwnEffect();
    }

    // 51
    [LuaHidden]
    public void DestroySceneEffectAction(ScriptTable data) => DestroyForRenderIdList(Int(data, K.receiver));
}
