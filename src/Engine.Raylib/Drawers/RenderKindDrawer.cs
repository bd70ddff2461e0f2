/*
 * Adapts the untyped drawer interface to one renderer type: a subclass must supply the typed draw,
 * and overrides the rest only where it needs to.
 */
using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>Base of a drawer for renderers of type <typeparamref name="TRenderer"/>.</summary>
internal abstract class RenderKindDrawer<TRenderer> : IRenderKindDrawer where TRenderer : Renderer
{
    protected RenderKindDrawer(DrawerServices services) => Services = services;

    protected DrawerServices Services { get; }

    public Type Kind => typeof(TRenderer);

    public virtual void Begin(in CameraPass pass)
    {
    }

    public virtual bool DrawsBothSides(in RenderItem item) => item.Material.TwoSided;

    /// <summary>
    /// The cast also holds for types derived from TRenderer, which RenderKindDrawers sends here
    /// when they lack a drawer of their own.
    /// </summary>
    public int Draw(in RenderItem item, in CameraPass pass) => Draw((TRenderer)item.Renderer, item, pass);

    protected abstract int Draw(TRenderer renderer, in RenderItem item, in CameraPass pass);

    public virtual bool TryInstanceKey(in RenderItem item, out InstanceKey key)
    {
        key = default;
        return false;
    }

    /// <summary>
    /// Draws nothing, so a subclass whose TryInstanceKey can succeed must override this too.
    /// </summary>
    public virtual int DrawInstanced(in InstanceKey key, ReadOnlySpan<RenderItem> items, in CameraPass pass) => 0;

    public virtual void End()
    {
    }

    public virtual void Dispose()
    {
    }
}
