using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Base of mesh modifiers: finds the graphic of its object and has it rebuild whenever the effect is
/// switched on or off, so the effect shows or goes at the next frame.
/// </summary>
public abstract class MeshEffect : Component, IMeshModifier
{
    private Graphic? _graphic;

    public Graphic? Graphic => _graphic is { IsDestroyed: false } ? _graphic : _graphic = GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexList vertices);

    protected internal override void OnEnable() => Graphic?.SetVerticesDirty();

    protected internal override void OnDisable() => Graphic?.SetVerticesDirty();
}
