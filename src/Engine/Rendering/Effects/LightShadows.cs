namespace Engine.Rendering;

/// <summary>Shadow modes by their script numbers: none 0, hard 1, soft 2.</summary>
public enum LightShadows
{
    None = 0,
    Hard = 1,
    Soft = 2,
}
