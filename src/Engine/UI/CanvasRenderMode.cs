namespace Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything in screen pixels, after every camera.</summary>
    ScreenSpaceOverlay,

    /// <summary>Placed in front of its camera at the plane distance, filling its view; drawn by that camera.</summary>
    ScreenSpaceCamera,

    /// <summary>A plane in the scene like any object; drawn by the cameras that see its layer.</summary>
    WorldSpace,
}
