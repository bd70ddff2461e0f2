using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>A line's strip.</summary>
internal sealed class LineRendererDrawer(DrawerServices services) : StripDrawer<LineRenderer>(services);
