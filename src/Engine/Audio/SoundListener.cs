using Engine.Scene;

namespace Engine.Audio;

/// <summary>The ears of placed sounds: distance and side are measured from this object. The latest enabled one hears.</summary>
public sealed class SoundListener : Component
{
    protected internal override void OnEnable() => EngineRuntime.Current.Audio.AddListener(this);

    protected internal override void OnDisable() => EngineRuntime.Current.Audio.RemoveListener(this);

    protected internal override void OnDestroyed() => EngineRuntime.TryCurrent?.Audio.RemoveListener(this);
}
