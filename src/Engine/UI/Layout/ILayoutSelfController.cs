namespace Engine.UI;

/// <summary>A layout controller that drives its own rectangle (fitters); it runs before the object's groups.</summary>
public interface ILayoutSelfController : ILayoutController;
