using System.Reflection;
using Engine.Logging;
using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>
/// The drawer of each renderer kind: every concrete <see cref="IRenderKindDrawer"/> of this assembly, made
/// once with the shared <see cref="DrawerServices"/>. A renderer type without a drawer of its own uses the
/// drawer of its nearest base type; one with none at all is reported once and not drawn.
/// </summary>
internal sealed class RenderKindDrawers : IDisposable
{
    private readonly Dictionary<Type, IRenderKindDrawer?> _byType = new();
    private readonly List<IRenderKindDrawer> _drawers = new();

    public RenderKindDrawers(DrawerServices services)
    {
        foreach (var type in typeof(RenderKindDrawers).Assembly.GetTypes())
        {
            if (type.IsAbstract || type.IsInterface || !typeof(IRenderKindDrawer).IsAssignableFrom(type)) continue;
            var drawer = (IRenderKindDrawer)Activator.CreateInstance(type, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, [services], null)!;
            if (_byType.ContainsKey(drawer.Kind)) throw new InvalidOperationException($"two drawers for {drawer.Kind.Name}");
            _byType[drawer.Kind] = drawer;
            _drawers.Add(drawer);
        }
    }

    public IReadOnlyList<IRenderKindDrawer> All => _drawers;

    /// <summary>The drawer for a renderer's type, or null when no drawer covers it.</summary>
    public IRenderKindDrawer? For(Renderer renderer)
    {
        var type = renderer.GetType();
        if (_byType.TryGetValue(type, out var drawer)) return drawer;
        for (var t = type.BaseType; t is not null && drawer is null; t = t.BaseType) _byType.TryGetValue(t, out drawer);
        _byType[type] = drawer;
        if (drawer is null) ConsoleLog.Warning($"no drawer for renderers of kind {type.Name}; they are not drawn");
        return drawer;
    }

    public void Dispose()
    {
        foreach (var drawer in _drawers) drawer.Dispose();
    }
}
