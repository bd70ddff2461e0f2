/*
 * Holds link-click listeners in the order they were added and calls each in its own try block, so
 * one that throws is logged and the rest still run.
 */
using Engine.Logging;
using Scripting;

namespace GameHost.UI.Chat;

/// <summary>The link-click event of a chat text, raised with the link's name and id.</summary>
[LuaBind]
public sealed class HrefClickEvent
{
    private readonly List<Action<string, int>> _listeners = new();

    public int Count => _listeners.Count;

    public void AddListener(Action<string, int> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<string, int> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(string name, int id)
    {
        // The live count lets a listener add another during the call, where foreach would throw.
        for (var i = 0; i < _listeners.Count; i++)
        {
            try
            {
                _listeners[i](name, id);
            }
            catch (Exception e)
            {
                ConsoleLog.Exception(e, "link click listener");
            }
        }
    }
}
