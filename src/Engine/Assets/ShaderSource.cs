namespace Engine.Assets;

/// <summary>A shader's source text, found by materials through the shader's name.</summary>
public sealed class ShaderSource(string name, string text)
{
    public string Name { get; } = name;

    public string Text { get; } = text;

    public override string ToString() => Name;
}
