using Engine.Scene;
using Engine.UI;
using Scripting;

namespace GameHost.UI;

/// <summary>A nested canvas with its own sorting order and every extra vertex channel for its shaders.</summary>
[LuaBind]
public class UICanvasOrder : Component
{
    public int baseSortOrder;
    public int attachSortOrder;
    private Canvas? canvas;
    private bool needUpdate;

    protected override void OnCreate()
    {
        canvas = SceneObject.GetComponent<Canvas>();
        if (canvas is null) return;
        if (canvas.additionalShaderChannels != ShaderChannels.All) canvas.additionalShaderChannels = ShaderChannels.All;
        canvas.overrideSorting = true;
    }

    protected override void OnEnable()
    {
        if (needUpdate) UpdateSortingOrder();
    }

    protected override void OnFirstFrame() => UpdateSortingOrder();

    /// <summary>Applies base + attach as the canvas's order now, or as soon as the component is enabled again.</summary>
    public void UpdateSortingOrder()
    {
        canvas ??= SceneObject.GetComponent<Canvas>();
        if (!IsActiveAndEnabled)
        {
            needUpdate = true;
            return;
        }
        needUpdate = false;
        if (canvas is null) return;
        canvas.overrideSorting = true;
        canvas.sortingOrder = baseSortOrder + attachSortOrder;
    }
}
