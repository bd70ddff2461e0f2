using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// A glTF or GLB model: its bytes and what they hold (<see cref="Content"/>, read once, on any thread).
/// <see cref="Instantiate"/> builds its node tree under a scene object.
/// </summary>
public sealed class ModelData
{
    private readonly Lazy<ModelContent> _content;

    public ModelData(string name, string format, byte[] bytes)
    {
        Name = name;
        Format = format;
        Bytes = bytes;
        _content = new Lazy<ModelContent>(() => ModelReader.Read(name, format, bytes), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }

    /// <summary>The file's extension without the dot, lower-case ("gltf" or "glb").</summary>
    public string Format { get; }

    public byte[] Bytes { get; }

    /// <summary>The model read into engine data; throws <see cref="AssetFormatException"/> when the bytes are no usable model.</summary>
    public ModelContent Content => _content.Value;

    /// <summary>Builds the model's nodes as children of <paramref name="parent"/> (see <see cref="ModelInstancer"/>).</summary>
    public void Instantiate(SceneObject parent) => ModelInstancer.Build(Content, parent);

    public override string ToString() => Name;
}
