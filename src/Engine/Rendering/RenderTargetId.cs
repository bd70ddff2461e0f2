namespace Engine.Rendering;

/// <summary>A target a command buffer reads or writes: the camera's own target, a temporary texture by id, or a render texture.</summary>
public readonly record struct RenderTargetId
{
    private RenderTargetId(int temporaryId, RenderTexture? texture, bool cameraTarget)
    {
        TemporaryId = temporaryId;
        Texture = texture;
        IsCameraTarget = cameraTarget;
    }

    /// <summary>What the camera draws into (its target texture, or the screen).</summary>
    public static RenderTargetId CameraTarget { get; } = new(0, null, true);

    public bool IsCameraTarget { get; }

    /// <summary>The id of a temporary texture of the buffer (<see cref="ShaderIds.Of"/>), when neither of the others.</summary>
    public int TemporaryId { get; }

    public RenderTexture? Texture { get; }

    public static RenderTargetId Temporary(int id) => new(id, null, false);

    public static implicit operator RenderTargetId(RenderTexture texture) => new(0, texture, false);
}
