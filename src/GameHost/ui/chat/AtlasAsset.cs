namespace GameHost.UI.Chat;

/// <summary>An atlas of the second registry: a chat atlas with the authored still-picture flag (nothing reads it).</summary>
public sealed class AtlasAsset : ChatAtlasAsset
{
    public bool Is_static;
}
