using Engine.Scene;

namespace Engine.Audio;

/// <summary>The ears of placed sounds: distance and side are measured from this object. The latest enabled one hears.</summary>
public sealed class SoundListener : Component
{
    protected internal override void OnEnable() => Runtime.Audio.AddListener(this);

    protected internal override void OnDisable() => Runtime.Audio.RemoveListener(this);

    protected internal override void OnDestroyed() => RuntimeOrNull?.Audio.RemoveListener(this);
}
