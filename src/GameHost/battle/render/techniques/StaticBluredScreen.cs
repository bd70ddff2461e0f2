/*
 * Freezes the current camera image into a texture and shows it as a UI picture, for instance as a
 * blurred backdrop. CaptureBackGround sets up the material and blur state, then Capture picks the
 * camera, makes the target texture and attaches a command buffer that Record has filled. A routine
 * waits for the end of the frame, detaches the buffer and hands the texture to the image. The
 * buffer lives for one capture, while the texture stays until Release destroys it, so a later
 * capture draws into the same one.
 */
using System.Collections;
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Routines;
using Engine.UI;
using GameHost.BattleRender.Objects;
using GameHost.Framework.Logging;

namespace GameHost.BattleRender.Techniques;

/// <summary>
/// A UI raw image that captures the screen once, at the end of the frame it is asked in, optionally blurs
/// it through "xv/StaticBlur", and then shows the capture as a still picture. The capture runs as a command
/// buffer attached to the camera for that one frame.
/// </summary>
[Scripting.LuaBind("XvGame")]
public sealed class StaticBluredScreen : RawImage
{
    public const string shaderName = ShaderNames.StaticBlur;
    public const string BlurKeyword = "UI_BLUR_MEDIUM";
    /// <summary>
    /// Shader input: z carries the blur strength, and w is 1 for the first blur pass and 0 for the
    /// repeated ones.
    /// </summary>
    public const string EffectFactor = "_EffectFactor";
    [Scripting.LuaHidden]
    public const CameraEvent kCameraEvent = CameraEvent.AfterEverything;

    private static readonly int s_CopyId = ShaderIds.Of("_StaticBluredScreen_ScreenCopyId");
    private static readonly int s_EffectId1 = ShaderIds.Of("_StaticBluredScreen_EffectId1");
    private static readonly int s_EffectId2 = ShaderIds.Of("_StaticBluredScreen_EffectId2");

    public Material? blureMaterial;
    public ShaderSource? blureShader;
    public BlurMode m_Blure = BlurMode.None;
    public DesamplingRate m_DesamplingRate = DesamplingRate.x1;
    /// <summary>
    /// Total number of blur passes, the first included; values below 1 still give one pass.
    /// </summary>
    public int m_Iterations = 1;
    public FilterMode m_FilterMode = FilterMode.Bilinear;
    public bool m_KeepCanvasSize = true;
    public Camera? _camera;
    /// <summary>
    /// Made by the first capture at the size worked out then, and kept at that size until Release.
    /// </summary>
    public RenderTexture? _rt;
    /// <summary>
    /// Not null only while a capture is pending.
    /// </summary>
    public CommandBuffer? _buffer;
    public float blur = 1;

    /// <summary>Captures the screen at the end of this frame, blurred or not.</summary>
    public void CaptureBackGround(bool blure)
    {
        blureShader ??= GlobalInfor.Instance?.GetShader(shaderName);
        if (blureMaterial is null)
        {
            blureMaterial = new Material(shaderName, shaderName);
            if (blureShader is not null) blureMaterial.SetShader(blureShader);
        }
        Material = blureMaterial;
        if (blure)
        {
            m_Blure = BlurMode.Medium;
            blureMaterial.EnableKeyword(BlurKeyword);
            blur = 1;
        }
        else
        {
            m_Blure = BlurMode.None;
            blureMaterial.DisableKeyword(BlurKeyword);
            blur = 0;
        }
        // Comes last because Record copies the blur mode and strength into the commands; values
        // changed afterwards do not reach a recorded buffer.
        Capture();
    }

    /// <summary>The size the blur works at: the camera's pixels, divided by the rate and set to the closest power of two.</summary>
    public static (int Width, int Height) BlurSize(int cameraWidth, int cameraHeight, DesamplingRate rate) =>
        rate == DesamplingRate.None
            ? (cameraWidth, cameraHeight)
            : (ClosestPowerOfTwo(cameraWidth / (int)rate), ClosestPowerOfTwo(cameraHeight / (int)rate));

    /// <summary>
    /// Picks the nearer of the two surrounding powers, a tie going up: 5 lies between 4 and 8 and
    /// gives 4, 6 gives 8, and 960 gives 1024. Zero and negative values give 1, so no texture side
    /// is ever 0.
    /// </summary>
    public static int ClosestPowerOfTwo(int value)
    {
        if (value <= 1) return 1;
        var upper = (int)BitOperations.RoundUpToPowerOf2((uint)value);
        var lower = upper >> 1;
        return value - lower < upper - value ? lower : upper;
    }

    private void Capture()
    {
        var root = (Canvas ?? SceneObject.GetComponentInParent<Canvas>())?.RootCanvas;
        _camera = root?.worldCamera ?? Camera.Main;
        if (_camera is null)
        {
            Logger.LogError("StaticBluredScreen", "CaptureBackGround: there is no camera to capture");
            return;
        }
        var pixels = _camera.PixelRect;
        // The floor of 1 matters for the rate None, which passes the camera's size through without
        // rounding.
        var (w, h) = BlurSize(Math.Max(1, (int)pixels.width), Math.Max(1, (int)pixels.height), m_DesamplingRate);
        var name = HasOwnMaterial ? Material.Name : "noeffect";
        _rt ??= new RenderTexture(w, h, name) { FilterMode = m_FilterMode, WrapMode = WrapMode.Clamp };
        if (_buffer is null)
        {
            _buffer = new CommandBuffer(name);
            Record(_buffer, w, h, _rt);
        }
        // A second capture asked in the same frame rides on the first one's buffer.
        if (!_camera.GetCommandBuffers(kCameraEvent).Contains(_buffer)) _camera.AddCommandBuffer(kCameraEvent, _buffer);
        var host = (Engine.Scene.Component?)root?.SceneObject.GetComponent<CanvasScaler>() ?? this;
        host.StartRoutine(ShowWhenCaptured());
        if (m_KeepCanvasSize && root is not null) RectTransform.SizeDelta = root.RectTransform.Size;
    }

    private void Record(CommandBuffer buffer, int w, int h, RenderTexture target)
    {
        var material = blureMaterial!;
        buffer.GetTemporaryRT(s_CopyId, -1, -1, 0, m_FilterMode);
        buffer.Blit(RenderTargetId.CameraTarget, RenderTargetId.Temporary(s_CopyId));
        // The vector is set by a command, so it holds for the blits recorded after it until the
        // next one replaces it.
        buffer.SetGlobalVector(EffectFactor, new Vector4(0, 0, blur, 1));
        if (m_Blure != BlurMode.None)
        {
            buffer.GetTemporaryRT(s_EffectId1, w, h, 0, m_FilterMode);
            buffer.Blit(RenderTargetId.Temporary(s_CopyId), RenderTargetId.Temporary(s_EffectId1), material);
            buffer.ReleaseTemporaryRT(s_CopyId);
            buffer.SetGlobalVector(EffectFactor, new Vector4(0, 0, blur, 0));
            if (m_Iterations >= 2)
            {
                buffer.GetTemporaryRT(s_EffectId2, w, h, 0, m_FilterMode);
                // The first pass is already in the first texture, so the loop adds the rest,
                // swapping source and target each time. With three iterations it goes from first
                // to second, then back to first.
                for (var i = 1; i <= m_Iterations - 1; i++)
                {
                    if (i % 2 == 1) buffer.Blit(RenderTargetId.Temporary(s_EffectId1), RenderTargetId.Temporary(s_EffectId2), material);
                    else buffer.Blit(RenderTargetId.Temporary(s_EffectId2), RenderTargetId.Temporary(s_EffectId1), material);
                }
            }
            // An even count ends in the second texture, an odd one in the first: two iterations
            // end in the second, three in the first.
            var last = m_Iterations >= 2 && m_Iterations % 2 == 0 ? s_EffectId2 : s_EffectId1;
            buffer.Blit(RenderTargetId.Temporary(last), target);
            buffer.ReleaseTemporaryRT(s_EffectId1);
            if (m_Iterations >= 2) buffer.ReleaseTemporaryRT(s_EffectId2);
        }
        else
        {
            buffer.GetTemporaryRT(s_EffectId1, w, h, 0, m_FilterMode);
            buffer.Blit(RenderTargetId.Temporary(s_CopyId), RenderTargetId.Temporary(s_EffectId1), material);
            buffer.ReleaseTemporaryRT(s_CopyId);
            buffer.Blit(RenderTargetId.Temporary(s_EffectId1), target, material);
            buffer.ReleaseTemporaryRT(s_EffectId1);
        }
    }

    private IEnumerator ShowWhenCaptured()
    {
        // The buffer must stay attached until the camera has rendered this frame; removing it
        // afterwards keeps the next frame from being captured too.
        yield return WaitFrameEnd.Instance;
        ReleaseBuffer();
        if (_rt is not null) Texture = _rt;
    }

    /// <summary>Drops the captured picture and any capture still pending.</summary>
    public void Release()
    {
        if (Texture is not null)
        {
            // Cleared before the texture is destroyed, so the image does not point at a dead one.
            Texture = null;
            _rt?.Destroy();
            _rt = null;
        }
        ReleaseBuffer();
    }

    private void ReleaseBuffer()
    {
        // Two captures in one frame start two routines, and the second finds the buffer already
        // gone.
        if (_buffer is null) return;
        _camera?.RemoveCommandBuffer(kCameraEvent, _buffer);
        _buffer.Release();
        _buffer = null;
    }

    protected override void OnPopulateMesh(VertexList vertices)
    {
        // Nothing to show, or too faint to see: no quad.
        if (Texture is null || Color.a < 1f / 255f) return;
        base.OnPopulateMesh(vertices);
    }

    protected override void OnDestroyed()
    {
        Texture = null;
        Material = null!;
        blureMaterial = null;
        blureShader = null;
        Release();
        base.OnDestroyed();
    }
}
