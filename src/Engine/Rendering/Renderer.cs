using System.Numerics;
using Engine.Core;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// A component that puts geometry on screen with one material per sub-mesh. While enabled on an active
/// object it is listed in the runtime's <see cref="RenderRegistry"/>, where cameras pick it by layer.
/// </summary>
public abstract class Renderer : Component
{
    [SerializedField] private Material?[] _materials = [];
    private bool _ownsFirstMaterial;

    /// <summary>The materials, one per sub-mesh; shared with whoever else holds them.</summary>
    public Material?[] SharedMaterials
    {
        get => _materials;
        set
        {
            _materials = value ?? [];
            _ownsFirstMaterial = false;
        }
    }

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
            _ownsFirstMaterial = false;
        }
    }

    /// <summary>
    /// This renderer's own copy of its first material, made on first use, so that changing it changes no
    /// other renderer.
    /// </summary>
    public Material? Material
    {
        get
        {
            if (_ownsFirstMaterial || SharedMaterial is null) return SharedMaterial;
            _materials[0] = new Material(_materials[0]!) { Name = _materials[0]!.Name + " (Instance)" };
            _ownsFirstMaterial = true;
            return _materials[0];
        }
        set
        {
            SharedMaterial = value;
            _ownsFirstMaterial = value is not null;
        }
    }

    /// <summary>Order among renderers of the same render queue; lower draws first.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    [SerializedField] private int _sortingOrder;

    /// <summary>The geometry to draw this frame, or null for none.</summary>
    public abstract Mesh? RenderMesh { get; }

    /// <summary>Where the geometry goes: local-to-world by default (row-vector convention).</summary>
    public virtual Matrix4x4 RenderMatrix => Transform.LocalToWorld;

    /// <summary>Registration order, the last tie-break of draw sorting.</summary>
    internal int Sequence { get; set; }

    // Sealed so that no subclass can forget the registration; subclasses use the two hooks below.
    protected internal sealed override void OnEnable()
    {
        Runtime.Rendering.Add(this);
        OnRendererEnabled();
    }

    protected internal sealed override void OnDisable()
    {
        RuntimeOrNull?.Rendering.Remove(this);
        OnRendererDisabled();
    }

    protected virtual void OnRendererEnabled() { }

    protected virtual void OnRendererDisabled() { }
}
