using Engine.Animation;
using Engine.Scene;

namespace GameHost.BattleRender.Objects;

/// <summary>What the render objects do with clip players: find the first under an object, pose a clip's start.</summary>
internal static class ClipPose
{
    /// <summary>The first clip player on the object or its active descendants, depth first.</summary>
    public static ClipPlayer? FirstUnder(SceneObject? obj) => obj?.GetComponentInChildren<ClipPlayer>();

    /// <summary>Applies the first pose of a clip of the player without changing what plays.</summary>
    public static void SampleAtStart(ClipPlayer player, string? name)
    {
        if (name is not null) player.SampleClip(name, 0);
    }

    /// <summary>Samples the default clip at its start on every clip player under the object that has one.</summary>
    public static void SampleDefaults(SceneObject obj)
    {
        foreach (var player in obj.GetComponentsInChildren<ClipPlayer>())
            if (player.Clip is { } clip) SampleAtStart(player, clip.Name);
    }
}
