using Engine.Scene;
using GameHost.BattleLogic.Actors;

namespace GameHost.BattleLogic;

/// <summary>
/// The named scene roots the battle's render models go under, for one launch: made together on first use, and
/// made again when the first of them is gone (its scene was unloaded).
/// </summary>
internal sealed class ActorRoots
{
    public SceneObject? Actor;
    public SceneObject? Default;
    public SceneObject? Hero;
    public SceneObject? Monster;
    public SceneObject? Missile;
    public SceneObject? Trick;
    public SceneObject? Item;
    public SceneObject? BattleText;
    public SceneObject? Effect;

    public SceneObject Of(RootType rootType)
    {
        if (Actor is null || !Actor.IsAlive) Create();
        return rootType switch
        {
            RootType.Default => Default!,
            RootType.Hero => Hero!,
            RootType.Monster => Monster!,
            RootType.Missile => Missile!,
            RootType.Trick => Trick!,
            RootType.Item => Item!,
            RootType.BattleText => BattleText!,
            RootType.Effect => Effect!,
            _ => Actor!,
        };
    }

    private void Create()
    {
        var actor = new SceneObject("Actors");
        Actor = actor;
        Default = Child(actor, "Defaults");
        Hero = Child(actor, "Heros");
        Monster = Child(actor, "Monsters");
        Missile = Child(actor, "Missiles");
        Trick = Child(actor, "Tricks");
        Item = Child(actor, "items");
        BattleText = Child(actor, "battleTexts");
        Effect = Child(actor, "effectRoot");
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.SetParent(parent, false);
        return child;
    }
}
