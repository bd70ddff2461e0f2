namespace Engine.UI;

/// <summary>Sets rectangle sizes and positions: layout groups set their children's, fitters their own.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
