namespace Engine.UI;

/// <summary>The vertex channels beyond position, colour and uv0 that a canvas hands to shaders.</summary>
[Flags]
public enum ShaderChannels
{
    None = 0,
    TexCoord1 = 1,
    TexCoord2 = 2,
    TexCoord3 = 4,
    Normal = 8,
    Tangent = 16,
    All = 31,
}
