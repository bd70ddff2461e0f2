namespace Engine.UI;

/// <summary>A layout element that asks its parent group to leave it out.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
