using Engine.Scene;

namespace Engine.Tests.Rendering;

/// <summary>Runs its action once from its per-frame callback, which comes after the clip players' made before it.</summary>
internal sealed class FrameMeddler : Component
{
    public Action? Act;

    protected internal override void OnFrame()
    {
        var act = Act;
        Act = null;
        act?.Invoke();
    }
}
