using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>A trail's strip.</summary>
internal sealed class TrailRendererDrawer(DrawerServices services) : StripDrawer<TrailRenderer>(services);
