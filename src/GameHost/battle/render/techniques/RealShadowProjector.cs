using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;

namespace GameHost.BattleRender.Techniques;

/// <summary>
/// Projected shadows of the units: an orthographic light camera draws the layer "Actor" with a replacement
/// shader into a texture of a third of the screen, which a projector on the same object lays on the ground
/// through its material ("_ShadowTex"), sparing the units themselves.
/// </summary>
public sealed class RealShadowProjector : Component
{
    public const string ActorLayer = "Actor";
    public const string ShadowTexProperty = "_ShadowTex";

    public Projector? projector;
    public Camera? lightCamera;
    public RenderTexture? shadowTexture;
    public ShaderSource? ShadowReplaceShader;
    public List<Vector4> _vList = new();
    public float boundsOffset = 1;
    public List<Renderer> shadowCasterList = new();

    public void OnInit(Material proMaterial, int size)
    {
        projector = SceneObject.GetComponent<Projector>() ?? SceneObject.AddComponent<Projector>();
        projector.Material = proMaterial;
        if (lightCamera is null)
        {
            lightCamera = SceneObject.GetComponent<Camera>() ?? SceneObject.AddComponent<Camera>();
            lightCamera.Orthographic = true;
            lightCamera.OrthographicSize = size;
            var actor = Layers.NameToLayer(ActorLayer);
            lightCamera.CullingMask = actor >= 0 ? 1 << actor : 0;
            lightCamera.ClearMode = CameraClearMode.SolidColor;
            lightCamera.BackgroundColor = new Color(0, 0, 0, 0);
            var screen = Runtime.Screen;
            shadowTexture = new RenderTexture(Math.Max(1, screen.Width / 3), Math.Max(1, screen.Height / 3), "shadowTexture")
            {
                DepthBits = 0,
                FilterMode = FilterMode.Bilinear,
                WrapMode = WrapMode.Clamp,
            };
            lightCamera.TargetTexture = shadowTexture;
            if (ShadowReplaceShader is not null) lightCamera.SetReplacementShader(ShadowReplaceShader, "RenderType");
            proMaterial.SetTexture(ShadowTexProperty, shadowTexture);
            projector.IgnoreLayers = actor >= 0 ? 1 << actor : 0;
        }
        projector.AspectRatio = lightCamera.Aspect;
        projector.Orthographic = lightCamera.Orthographic;
        projector.OrthographicSize = lightCamera.OrthographicSize;
        projector.NearClipPlane = lightCamera.NearClip;
        projector.FarClipPlane = lightCamera.FarClip;
    }
}
