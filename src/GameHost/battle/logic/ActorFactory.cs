/*
 * Creates hero and trick actors for the battle logic and, separately, names scene objects and
 * hangs them under root objects. Both creation paths set the actor's info, add its property
 * component, initialise it, place it, enable it and register it with the logic actor manager, so a
 * battle must be running. The root properties hold no state here: they read and write the current
 * launch's ActorRoots. SetObjectInfo relies on AddToActorRoot for the parenting.
 */
using System.Diagnostics.CodeAnalysis;
using Engine.Scene;
using GameHost.BattleLogic.Actors;
using GameHost.BattleLogic.Templates;
using GameHost.LuaBridge.Tables;
using Scripting;

namespace GameHost.BattleLogic;

/// <summary>Builds logic actors from script data and parents render-side scene objects under the named roots.</summary>
[LuaBind("XvGame")]
public static partial class ActorFactory
{
    // The named roots are scene objects of the launch, kept by its services; the scripts still read and set
    // them as class-wide values. Host code reaches them through the object it parents (AddToActorRoot).
    [SuppressMessage("ApiDesign", "RS0030", Justification = "script-facing class-wide values: they read the launch the calling script runs in")]
    private static ActorRoots Roots => Engine.LaunchServices.Current.Get<ActorRoots>();

    public static SceneObject? actorRoot
    {
        get => Roots.Actor;
        set => Roots.Actor = value;
    }

    public static SceneObject? defaultRoot
    {
        get => Roots.Default;
        set => Roots.Default = value;
    }

    public static SceneObject? heroRoot
    {
        get => Roots.Hero;
        set => Roots.Hero = value;
    }

    public static SceneObject? monsterRoot
    {
        get => Roots.Monster;
        set => Roots.Monster = value;
    }

    public static SceneObject? missileRoot
    {
        get => Roots.Missile;
        set => Roots.Missile = value;
    }

    public static SceneObject? trickRoot
    {
        get => Roots.Trick;
        set => Roots.Trick = value;
    }

    public static SceneObject? itemRoot
    {
        get => Roots.Item;
        set => Roots.Item = value;
    }

    public static SceneObject? battleTextRoot
    {
        get => Roots.BattleText;
        set => Roots.BattleText = value;
    }

    public static SceneObject? effectRoot
    {
        get => Roots.Effect;
        set => Roots.Effect = value;
    }

    [LuaHidden]
    public static LogicActor MakeFrameActor(int uid, ScriptTable luaTemplate, ScriptTable position, ushort angle, int team, int downCircle)
    {
        var actor = new LogicActor();
        var template = GameDataManager.Instance().GetActorTemplate(luaTemplate);
        // The cast accepts any int, even one that ETeam does not name, so the caller must pass a
        // valid team.
        actor.SetActorInfo(uid, (ETeam)team, EActorType.Hero, template, downCircle);
        actor.AddComponent<ComProperty>();
        actor.OnInit();
        actor.SetPosition(GameDataManager.Instance().GetVector3ByLuaTable(position));
        actor.SetAngle(angle);
        actor.Enable();
        // The hero is registered last, so the manager receives it already initialised, placed and
        // enabled.
        RequireActorManager().AddActor(actor);
        return actor;
    }

    [LuaHidden]
    public static LogicActor? MakeTrick(int id, int templateId, ScriptTable position, ushort angle, int team)
    {
        // The template is looked up by id before anything is created: an unknown id logs an error
        // and returns null, with no actor registered.
        var template = GameDataManager.Instance().Get<TrickEntry>(templateId);
        if (template is null)
        {
            BattleLog.Error("trick template is null " + templateId);
            return null;
        }
        var actor = new LogicActor();
        actor.SetActorInfo(id, (ETeam)team, EActorType.Trick, template);
        // Unlike a hero, a trick is registered before it has its component, position and angle;
        // with no battle running this throws before OnInit.
        RequireActorManager().AddActor(actor);
        actor.AddComponent<ComProperty>();
        actor.OnInit();
        actor.SetPosition(GameDataManager.Instance().GetVector3ByLuaTable(position));
        actor.SetAngle(angle);
        actor.Enable();
        return actor;
    }

    public static void SetObjectInfo(string name, SceneObject body, RootType rootType, string? layer)
    {
        body.Name = name;
        AddToActorRoot(body, rootType);
        // Without a layer name the body keeps the layers it has; it is already renamed and
        // parented.
        if (string.IsNullOrEmpty(layer)) return;
        var number = Layers.NameToLayer(layer);
        // Layer 0 is valid, so only a negative number means an unknown name; that is logged and
        // the new name and parent stay.
        if (number >= 0) body.SetLayerRecursively(number);
        else BattleLog.Error($"ActorFactory.SetObjectInfo: no layer named \"{layer}\" for {name}");
    }

    /// <summary>
    /// Dynamic objects go under the bound battle scene and throw before it exists; other root types
    /// are resolved through the child's own runtime, not the caller's current launch.
    /// </summary>
    public static void AddToActorRoot(SceneObject child, RootType rootType)
    {
        var parent = rootType switch
        {
            RootType.DynamicObjects => Battle.Instance().sceneinfor?.Dynamicobjects?.SceneObject
                ?? throw new InvalidOperationException("AddToActorRoot: the battle scene is not bound (SetBattleNodeRef) yet"),
            _ => child.Runtime.Services.Get<ActorRoots>().Of(rootType),
        };
        child.SetParent(parent, false);
    }

    private static LogicActorManager RequireActorManager() =>
        LogicManager.LogicActorManager ?? throw new InvalidOperationException("no battle is running: the logic actor manager does not exist");
}
