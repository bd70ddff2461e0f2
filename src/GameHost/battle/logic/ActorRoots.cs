namespace XvGame;

/// <summary>The scene roots the actor factory parents render objects under, for one launch.</summary>
internal sealed class ActorRoots
{
    public Engine.Scene.SceneObject? actorRoot;
    public Engine.Scene.SceneObject? defaultRoot;
    public Engine.Scene.SceneObject? heroRoot;
    public Engine.Scene.SceneObject? monsterRoot;
    public Engine.Scene.SceneObject? missileRoot;
    public Engine.Scene.SceneObject? trickRoot;
    public Engine.Scene.SceneObject? itemRoot;
    public Engine.Scene.SceneObject? battleTextRoot;
    public Engine.Scene.SceneObject? effectRoot;
}
