namespace Engine.Rendering;

/// <summary>Where in a camera's drawing its command buffers run.</summary>
public enum CameraEvent
{
    /// <summary>After the transparent renderers.</summary>
    AfterForwardAlpha,

    /// <summary>After everything the camera draws.</summary>
    AfterEverything,
}
