namespace GameHost.LuaBridge.Tables;

/// <summary>Interned <see cref="ScriptKey"/>s for code that names keys as text (template readers).</summary>
public static class ScriptKeys
{
    private static readonly Dictionary<string, ScriptKey> Cache = new();
    private static readonly object Gate = new();

    public static ScriptKey Of(string text)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(text, out var key))
            {
                key = new ScriptKey(text);
                Cache.Add(text, key);
            }
            return key;
        }
    }
}
