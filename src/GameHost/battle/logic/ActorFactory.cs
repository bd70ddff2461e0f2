using Engine.Scene;
using Scripting;

namespace XvGame;

/// <summary>Builds logic actors from script data and parents render-side scene objects under the named roots.</summary>
[LuaBind("XvGame")]
public static partial class ActorFactory
{
    // Scene objects of the launch; a root gone with its launch is made again on first use (RootOf).
    public static SceneObject? actorRoot;
    public static SceneObject? defaultRoot;
    public static SceneObject? heroRoot;
    public static SceneObject? monsterRoot;
    public static SceneObject? missileRoot;
    public static SceneObject? trickRoot;
    public static SceneObject? itemRoot;
    public static SceneObject? battleTextRoot;
    public static SceneObject? effectRoot;

    [LuaHidden]
    public static LogicActor MakeFrameActor(int uid, ScriptTable luaTemplate, ScriptTable position, ushort angle, int team, int downCircle)
    {
        var actor = new LogicActor();
        var template = GameDataManager.Instance().GetActorTemplate(luaTemplate);
        actor.SetActorInfo(uid, (ETeam)team, EActorType.Hero, template, downCircle);
        actor.AddComponent<ComProperty>();
        actor.OnInit();
        actor.SetPosition(GameDataManager.Instance().GetVector3ByLuaTable(position));
        actor.SetAngle(angle);
        actor.Enable();
        RequireActorManager().AddActor(actor);
        return actor;
    }

    [LuaHidden]
    public static LogicActor? MakeTrick(int id, int templateId, ScriptTable position, ushort angle, int team)
    {
        var template = GameDataManager.Instance().Get<TrickEntry>(templateId);
        if (template is null)
        {
            BattleLog.Error("trick template is null " + templateId);
            return null;
        }
        var actor = new LogicActor();
        actor.SetActorInfo(id, (ETeam)team, EActorType.Trick, template);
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
        if (string.IsNullOrEmpty(layer)) return;
        var number = Layers.NameToLayer(layer);
        if (number >= 0) body.SetLayerRecursively(number);
        else BattleLog.Error($"ActorFactory.SetObjectInfo: no layer named \"{layer}\" for {name}");
    }

    public static void AddToActorRoot(SceneObject child, RootType rootType)
    {
        var parent = rootType switch
        {
            RootType.DynamicObjects => Battle.Instance().sceneinfor?.Dynamicobjects?.SceneObject
                ?? throw new InvalidOperationException("AddToActorRoot: the battle scene is not bound (SetBattleNodeRef) yet"),
            _ => RootOf(rootType),
        };
        child.SetParent(parent, false);
    }

    private static SceneObject RootOf(RootType rootType)
    {
        if (actorRoot is null || !actorRoot.IsAlive) CreateRoots();
        return rootType switch
        {
            RootType.Default => defaultRoot!,
            RootType.Hero => heroRoot!,
            RootType.Monster => monsterRoot!,
            RootType.Missile => missileRoot!,
            RootType.Trick => trickRoot!,
            RootType.Item => itemRoot!,
            RootType.BattleText => battleTextRoot!,
            RootType.Effect => effectRoot!,
            _ => actorRoot!,
        };
    }

    private static void CreateRoots()
    {
        actorRoot = new SceneObject("Actors");
        defaultRoot = Child("Defaults");
        heroRoot = Child("Heros");
        monsterRoot = Child("Monsters");
        missileRoot = Child("Missiles");
        trickRoot = Child("Tricks");
        itemRoot = Child("items");
        battleTextRoot = Child("battleTexts");
        effectRoot = Child("effectRoot");
    }

    private static SceneObject Child(string name)
    {
        var child = new SceneObject(name);
        child.SetParent(actorRoot, false);
        return child;
    }

    private static LogicActorManager RequireActorManager() =>
        LogicManager.LogicActorManager ?? throw new InvalidOperationException("no battle is running: the logic actor manager does not exist");
}
