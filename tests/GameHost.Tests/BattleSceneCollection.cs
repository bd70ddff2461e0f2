namespace GameHost.Tests;

/// <summary>
/// Tests of the battle's scene objects, which run one after another (beside every other class): the battle
/// layer's scene roots (<c>ActorFactory</c>) and its seeded generator (<c>XvSceneUtils.rnd</c>) are still
/// process-wide statics, so two battles side by side would put their objects under one root and draw from one
/// generator. Once they are the launch's, these classes run side by side too.
/// </summary>
[CollectionDefinition(Name)]
public sealed class BattleSceneCollection
{
    public const string Name = "battle-scene";
}
