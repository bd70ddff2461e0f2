namespace Engine.UI;

/// <summary>Rectangles whose layout was asked to be rebuilt, run by the UI pass before graphics rebuild.</summary>
internal sealed class LayoutQueue
{
    private readonly List<RectTransform> _pending = new();
    private readonly List<RectTransform> _running = new();

    public void Mark(RectTransform rect)
    {
        if (!_pending.Contains(rect)) _pending.Add(rect);
    }

    /// <summary>Runs every pending rebuild; true when any ran (the tree is then walked again).</summary>
    public bool RunPending()
    {
        if (_pending.Count == 0) return false;
        _running.Clear();
        _running.AddRange(_pending);
        _pending.Clear();
        foreach (var rect in _running)
            if (rect.IsAlive) LayoutRebuilder.Rebuild(rect);
        _running.Clear();
        return true;
    }

    public void Clear() => _pending.Clear();
}
