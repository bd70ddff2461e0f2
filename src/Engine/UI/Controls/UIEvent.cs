using Engine.Logging;

namespace Engine.UI;

/// <summary>A list of listeners a control calls (a click); a listener that throws is logged and the others still run.</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();

    public int Count => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // By index, the count read each time: a listener may add or remove listeners.
        for (var i = 0; i < _listeners.Count; i++)
        {
            try
            {
                _listeners[i]();
            }
            catch (Exception e)
            {
                ConsoleLog.Exception(e, "UI event listener");
            }
        }
    }
}
