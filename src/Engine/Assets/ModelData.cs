namespace Engine.Assets;

/// <summary>A model as its glTF or GLB bytes; the rendering layer reads meshes and animations from it.</summary>
public sealed class ModelData(string name, string format, byte[] bytes)
{
    public string Name { get; } = name;

    /// <summary>The file's extension without the dot, lower-case ("gltf" or "glb").</summary>
    public string Format { get; } = format;

    public byte[] Bytes { get; } = bytes;

    public override string ToString() => Name;
}
