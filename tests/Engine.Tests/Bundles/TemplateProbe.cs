using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Tests.Bundles;

public enum ProbeMode
{
    Idle,
    Running,
}

/// <summary>A component with one field of every kind a template can set.</summary>
public sealed class TemplateProbe : Component
{
    public int count;
    public float speed;
    public string? label;
    public Vector3 offset;
    public Color tint;
    public ProbeMode mode;
    public List<int> numbers = new();
    public Texture2D? icon;
    public Texture2D[] icons = [];
    public TextData? notes;
    public SceneObject? target;
    public Transform? anchor;
    public TemplateProbe? peer;

    [SerializedField]
    private int _hidden = -1;

    public int Hidden => _hidden;

    public int CreateCalls { get; private set; }

    protected internal override void OnCreate() => CreateCalls++;
}

/// <summary>A record a template cannot make: it has no parameterless constructor.</summary>
public sealed class NeedsArgument(int value)
{
    public int Value = value;
}

/// <summary>A record a template can make.</summary>
public sealed class PlainRecord
{
    public int Value;
}

/// <summary>A component whose record fields a hostile template gets wrong.</summary>
public sealed class RecordProbe : Component
{
    public NeedsArgument? needy;
    public PlainRecord? plain;
    public int count;
}
