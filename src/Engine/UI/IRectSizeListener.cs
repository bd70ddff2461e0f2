namespace Engine.UI;

/// <summary>A component told when the rectangle of its object changes size (also when it is first laid out).</summary>
public interface IRectSizeListener
{
    void OnRectSizeChanged();
}
