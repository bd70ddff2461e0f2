/// <summary>The effect player of a unit, missile or trap: for now it keeps the ids of the effects asked for.</summary>
public class ComEffectPlayer
{
    public readonly List<int> playing = new();

    public bool IsHidden { get; private set; }

    public void StartEffect(int effectId)
    {
        if (!playing.Contains(effectId)) playing.Add(effectId);
    }

    public void StopEffect(int effectId) => playing.Remove(effectId);

    /// <summary>Stops every effect whose id is not among <paramref name="keep"/>.</summary>
    public void StopEffectWithoutIds(List<int>? keep) => playing.RemoveAll(id => keep is null || !keep.Contains(id));

    public void Hide(bool isHide) => IsHidden = isHide;

    public void Release() => playing.Clear();
}
