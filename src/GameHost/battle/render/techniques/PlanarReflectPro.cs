/*
 * Renders a mirror image for a flat surface each time the surface is about to be drawn.
 * OnWillRenderObject prepares the textures and a hidden camera, copies the main camera's lens,
 * sets a mirrored view with a clipped projection, binds the textures to the material and renders
 * at once. Textures and cameras are kept between calls; CleanUp frees them on disable and on
 * destruction, and the next draw builds them anew.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;

namespace GameHost.BattleRender.Techniques;

/// <summary>
/// Planar reflection for a flat surface seen by the main camera: a hidden camera per viewing camera renders
/// the mirrored scene, clipped at the surface by an oblique near plane, into a texture the surface's material
/// reads ("_Reflect_Tex"), with a depth texture beside it when asked ("_Reflect_Depth_Tex").
/// </summary>
public sealed class PlanarReflectPro : Component
{
    /// <summary>
    /// A layer number whose bit is taken out of the mask even when reflectLayers, -1 for all layers
    /// by default, includes it.
    /// </summary>
    private const int NeverReflected = 4;
    private static int _ids;

    public CameraClearMode flag = CameraClearMode.SolidColor;
    public Color solidColor = new(0, 0, 0, 0);
    public int textureSize = 256;
    /// <summary>
    /// Shifts the mirror plane and the clip plane by the same distance along the surface normal, so
    /// the two stay together.
    /// </summary>
    public float clipPlaneOffset = 0.07f;
    public int reflectLayers = -1;
    public Vector3 PlanOffset;
    public bool bUseDepth = true;
    public Dictionary<string, Camera> m_ReflectionCameras = new();
    public RenderTexture? m_ReflectionTexture;
    public RenderTexture? m_DepthTexture;
    /// <summary>
    /// The size the current textures were built with; a different textureSize makes MakeTextures
    /// replace both.
    /// </summary>
    public int m_OldReflectionTextureSize;
    public Camera? m_reflectionCamera;
    public Renderer? m_Render;
    public string ReflectTexNodeName = "_Reflect_Tex";
    public string ReflectDepthNodeName = "_Reflect_Depth_Tex";
    public const string DepthKeyword = "_DEPTHREFLECT_ON";

    private readonly int _id = Interlocked.Increment(ref _ids);

    protected override void OnWillRenderObject(Camera current)
    {
        m_Render ??= SceneObject.GetComponent<Renderer>();
        if (!Enabled || m_Render is not { Enabled: true } || m_Render.SharedMaterial is not { } material) return;
        // The reflection is computed for the main camera, whichever camera is about to draw the
        // surface.
        var main = Camera.Main;
        if (main is null || main.Orthographic) return;

        MakeTextures();
        var reflection = ReflectionCameraFor(main);
        m_reflectionCamera = reflection;
        reflection.ClearMode = flag;
        reflection.BackgroundColor = solidColor;
        reflection.FarClip = main.FarClip;
        reflection.NearClip = main.NearClip;
        reflection.Orthographic = main.Orthographic;
        reflection.FieldOfView = main.FieldOfView;
        reflection.AspectOverride = main.Aspect;
        reflection.OrthographicSize = main.OrthographicSize;

        var p = Transform.Position + PlanOffset;
        var n = Transform.Up;
        // The plane is the unit normal and minus its distance from the origin. For a surface at
        // height 2 facing up, w is -2 - 0.07 = -2.07, which puts the mirror at height 2.07.
        var mirror = ReflectionMatrix(new Vector4(n, -Vector3.Dot(n, p) - clipPlaneOffset));
        // With row vectors the left matrix applies first: points are mirrored, then seen through
        // the main camera's view. The clip plane below needs this view, so it has to be set
        // before.
        reflection.WorldToCameraMatrix = mirror * main.ViewMatrix;
        var clip = CameraSpacePlane(reflection.ViewMatrix, p, n, 1f);
        reflection.CustomProjection = main.CalculateObliqueMatrix(clip);
        reflection.CullingMatrix = main.ViewMatrix * main.ProjectionMatrix;
        reflection.CullingMask = reflectLayers & ~(1 << NeverReflected);

        if (bUseDepth)
        {
            material.EnableKeyword(DepthKeyword);
            reflection.DepthTextureMode = DepthTextureMode.DepthNormals;
            reflection.SetTargetBuffers(m_ReflectionTexture!, m_DepthTexture!);
        }
        else
        {
            material.DisableKeyword(DepthKeyword);
            reflection.DepthTextureMode = DepthTextureMode.None;
            reflection.TargetTexture = m_ReflectionTexture;
            m_DepthTexture?.Destroy();
            m_DepthTexture = null;
        }
        material.SetTexture(ReflectTexNodeName, m_ReflectionTexture);
        if (bUseDepth) material.SetTexture(ReflectDepthNodeName, m_DepthTexture);

        var rendering = Runtime.Rendering;
        var oldPosition = main.Transform.Position;
        // Mirroring reverses the winding of triangles, so without this the back faces would be
        // drawn. It is a setting of the whole renderer and must be turned back after Render, or
        // later cameras would draw inside out.
        rendering.InvertCulling = true;
        reflection.Transform.Position = Vector3.Transform(oldPosition, mirror);
        var euler = main.Transform.EulerAngles;
        // Only the pitch changes sign: a camera tilted 30 degrees down is mirrored to 30 degrees
        // up.
        reflection.Transform.EulerAngles = new Vector3(-euler.X, euler.Y, euler.Z);
        reflection.Render();
        reflection.Transform.Position = oldPosition;
        rendering.InvertCulling = false;
    }

    /// <summary>The matrix (row vectors) that mirrors points across the plane (normal, w).</summary>
    public static Matrix4x4 ReflectionMatrix(Vector4 plane)
    {
        // The normal must have length 1. With the plane (0, 1, 0, -2) a point at height 5 goes to
        // -5 + 4 = -1, as far below height 2 as it was above.
        float x = plane.X, y = plane.Y, z = plane.Z, w = plane.W;
        return new Matrix4x4(
            1 - 2 * x * x, -2 * x * y, -2 * x * z, 0,
            -2 * y * x, 1 - 2 * y * y, -2 * y * z, 0,
            -2 * z * x, -2 * z * y, 1 - 2 * z * z, 0,
            -2 * w * x, -2 * w * y, -2 * w * z, 1);
    }

    /// <summary>The plane through <paramref name="position"/> + normal × offset, in the camera space of <paramref name="worldToCamera"/>.</summary>
    private Vector4 CameraSpacePlane(Matrix4x4 worldToCamera, Vector3 position, Vector3 normal, float side)
    {
        var offsetPosition = position + normal * clipPlaneOffset;
        var cpos = Vector3.Transform(offsetPosition, worldToCamera);
        // The normal is transformed as a direction, without the camera's translation; a side of -1
        // would flip the plane.
        var cnormal = Vector3.Normalize(Vector3.TransformNormal(normal, worldToCamera)) * side;
        return new Vector4(cnormal, -Vector3.Dot(cpos, cnormal));
    }

    private void MakeTextures()
    {
        if (m_ReflectionTexture is null || m_OldReflectionTextureSize != textureSize)
        {
            m_ReflectionTexture?.Destroy();
            m_ReflectionTexture = new RenderTexture(textureSize, textureSize, "_PlanarReflection" + _id) { DepthBits = 0 };
        }
        if (m_DepthTexture is null || m_OldReflectionTextureSize != textureSize)
        {
            m_DepthTexture?.Destroy();
            m_DepthTexture = new RenderTexture(textureSize, textureSize, "_PlanarDepth" + _id) { DepthBits = 16, IsDepthTexture = true };
            // Stored only after both checks; stored in the first block, it would leave the depth
            // texture at its old size.
            m_OldReflectionTextureSize = textureSize;
        }
    }

    private Camera ReflectionCameraFor(Camera main)
    {
        // Looked up by the object's name. A camera that has been destroyed since is replaced by a
        // new one.
        if (m_ReflectionCameras.TryGetValue(main.SceneObject.Name, out var found) && found.IsAlive) return found;
        var obj = new SceneObject("ReflCamera" + _id + " for " + RuntimeHelpersId(main));
        obj.Transform.Position = Transform.Position;
        obj.Transform.Rotation = Transform.Rotation;
        var camera = obj.AddComponent<Camera>();
        // It renders only when asked.
        camera.Enabled = false;
        m_ReflectionCameras[main.SceneObject.Name] = camera;
        return camera;
    }

    private static int RuntimeHelpersId(object o) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o);

    protected override void OnDisable() => CleanUp(onlyPresent: true);

    protected override void OnDestroyed() => CleanUp(onlyPresent: false);

    private void CleanUp(bool onlyPresent)
    {
        m_ReflectionTexture?.Destroy();
        // Null makes MakeTextures build a new texture when the component is used again.
        m_ReflectionTexture = null;
        m_DepthTexture?.Destroy();
        m_DepthTexture = null;
        foreach (var camera in m_ReflectionCameras.Values)
            if (!onlyPresent || camera.IsAlive) SceneObject.DestroyImmediate(camera.SceneObject);
        m_ReflectionCameras.Clear();
    }
}
