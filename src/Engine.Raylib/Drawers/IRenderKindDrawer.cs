using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws the renderers of one kind (a <see cref="Renderer"/> subclass of the engine). The scene renderer
/// finds every drawer of this assembly by itself, so a new kind is its data type in the engine plus one
/// drawer file here, usually a <see cref="RenderKindDrawer{TRenderer}"/>.
/// </summary>
internal interface IRenderKindDrawer : IDisposable
{
    /// <summary>The renderer type drawn; subclasses of it without a drawer of their own are drawn too.</summary>
    Type Kind { get; }

    /// <summary>A run of this kind's items begins in a camera pass: bind the program, set per-pass uniforms.</summary>
    void Begin(in CameraPass pass);

    /// <summary>
    /// Whether the item is drawn with back faces too (no culling): a two-sided material, or a kind that has
    /// no back side. The scene renderer sets culling per item from this; drawers leave it alone.
    /// </summary>
    bool DrawsBothSides(in RenderItem item);

    /// <summary>Draws one item; returns the number of draw calls made.</summary>
    int Draw(in RenderItem item, in CameraPass pass);

    /// <summary>
    /// The key under which the item may be drawn in one instanced draw with others of this kind: items of equal
    /// keys look the same drawn together as one by one. False: the item is always drawn alone.
    /// </summary>
    bool TryInstanceKey(in RenderItem item, out InstanceKey key);

    /// <summary>Draws items of one key (two or more) with instanced draws; returns the number of draw calls made.</summary>
    int DrawInstanced(in InstanceKey key, ReadOnlySpan<RenderItem> items, in CameraPass pass);

    /// <summary>The run ends: another kind draws next, or the pass is over.</summary>
    void End();
}
