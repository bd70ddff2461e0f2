using System.Collections.Concurrent;

namespace Engine.Rendering;

/// <summary>Numbers standing for shader property names, the same number for the same name for the whole process.</summary>
public static class ShaderIds
{
    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> Names = new();
    private static int _next;

    public static int Of(string name) => Ids.GetOrAdd(name, static n =>
    {
        var id = Interlocked.Increment(ref _next);
        Names[id] = n;
        return id;
    });

    public static string? NameOf(int id) => Names.GetValueOrDefault(id);
}
