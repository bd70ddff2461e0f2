namespace Engine.Assets;

/// <summary>What an asset file decodes to.</summary>
public enum AssetKind
{
    /// <summary>Raw bytes, readable as UTF-8 text (<see cref="TextData"/>).</summary>
    Text,

    /// <summary>A PNG or JPEG image decoded to RGBA pixels.</summary>
    Texture,

    /// <summary>An audio file kept as its encoded bytes (<see cref="AudioData"/>).</summary>
    Audio,

    /// <summary>A glTF or GLB model kept as its bytes (<see cref="ModelData"/>).</summary>
    Model,

    /// <summary>A JSON tree of scene objects with components, instanced into the scene by cloning.</summary>
    Template,

    /// <summary>A JSON material: shader name, properties, keywords, render queue.</summary>
    Material,

    /// <summary>Shader source text (<see cref="ShaderSource"/>).</summary>
    Shader,

    /// <summary>The bundle manifest: every bundle with its direct dependencies.</summary>
    Manifest,
}
