namespace Engine.UI;

/// <summary>Marks the components that receive events from the event system.</summary>
public interface IEventSystemHandler;
