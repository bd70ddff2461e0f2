using Engine.Animation;
using Engine.Scene;

/// <summary>What the render objects do with clip players: find the first under an object, pose a clip's start.</summary>
internal static class ClipPose
{
    /// <summary>The first clip player on the object or its active descendants, depth first.</summary>
    public static ClipPlayer? FirstUnder(SceneObject? obj) => obj?.GetComponentInChildren<ClipPlayer>();

    /// <summary>Applies the first pose of a clip of the player without leaving it playing or changing the others.</summary>
    public static void SampleAtStart(ClipPlayer player, string? name)
    {
        var state = name is null ? null : player[name];
        if (state is null) return;
        var states = player.States;
        Span<(bool Enabled, float Weight, float Time)> saved = states.Count <= 16 ? stackalloc (bool, float, float)[states.Count] : new (bool, float, float)[states.Count];
        for (var i = 0; i < states.Count; i++)
        {
            var s = states[i];
            saved[i] = (s.Enabled, s.Weight, s.Time);
            s.Enabled = ReferenceEquals(s, state);
        }
        state.Weight = 1;
        state.Time = 0;
        player.Sample();
        for (var i = 0; i < states.Count; i++) (states[i].Enabled, states[i].Weight, states[i].Time) = saved[i];
    }

    /// <summary>Samples the default clip at its start on every clip player under the object that has one.</summary>
    public static void SampleDefaults(SceneObject obj)
    {
        foreach (var player in obj.GetComponentsInChildren<ClipPlayer>())
            if (player.Clip is { } clip) SampleAtStart(player, clip.Name);
    }
}
