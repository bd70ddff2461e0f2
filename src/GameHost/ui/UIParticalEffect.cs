using Engine.Rendering;
using Engine.Scene;
using Scripting;

namespace GameHost.UI;

/// <summary>Draws the particle effects under the object above the UI canvas they sit in.</summary>
[LuaBind]
public class UIParticalEffect : Component
{
    public int baseSortOrder;
    public int attachSortOrder = 1;

    protected override void OnCreate() => UpdateSortingOrder();

    /// <summary>Every particle system below, inactive ones included, gets the order base + attach.</summary>
    public void UpdateSortingOrder()
    {
        foreach (var system in SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            system.sortingOrder = baseSortOrder + attachSortOrder;
            system.SortingOrder = baseSortOrder + attachSortOrder;
        }
    }
}
