using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scene;
using GameHost.Framework.Logging;

namespace GameHost.BattleRender.Aim;

/// <summary>
/// The drag aiming line: an arrow from a unit to the point the player drags to, as two quads (a scrolling
/// shaft and a head) drawn through a command buffer of its camera after the transparent renderers. While
/// shown it is rebuilt from the unit's current position every time the camera is about to draw it.
/// </summary>
public sealed class DragTipLine : Component
{
    /// <summary>Below this horizontal length the line has no side direction; it is not drawn.</summary>
    public const float MinHorizontalLength = 1e-3f;
    public const string CommandBufferName = "LineRender";

    /// <summary>The line's shader, used when no shader asset is given.</summary>
    public const string ShaderName = ShaderNames.DragTip;

    public Transform? pointStart;
    public Vector3 positionStart;
    public Vector3 positionEnd;
    public float TipWidth = 0.6f;
    public float TopWidth = 1f;
    public float Speed;
    public float DisPerCount = 1.5f;
    public SingleLine? singleLine;
    public CommandBuffer? commandBuffer;
    public bool addCommandBufferState;
    public Mesh? mMesh;
    public Mesh? mMeshTop;
    public Texture?[] AimTexture = new Texture?[4];
    public ShaderSource? dragShader;
    public Camera? camera;
    public Material? material;
    public Material? material2;
    public bool drag;

    // One vertex and one UV array per mesh, rewritten in place (a mesh keeps the arrays it is given).
    private readonly Vector3[][] _quads = [new Vector3[4], new Vector3[4]];
    private readonly Vector4[][] _uvSets = [new Vector4[4], new Vector4[4]];
    private readonly int[] _triangles = [0, 1, 2, 2, 1, 3];
    private bool _repeatWarned;

    /// <summary>Whether the last render drew the line (a shown line shorter than <see cref="MinHorizontalLength"/> is not drawn).</summary>
    public bool Drawn { get; private set; }

    public void SetDrawData(float tipwidth, float topwidth, float speed, float percount)
    {
        TipWidth = tipwidth;
        TopWidth = topwidth;
        Speed = speed;
        DisPerCount = percount;
    }

    /// <summary>Sets the line up for a camera; a later battle sets it up again, replacing what the last set-up made.</summary>
    public void OnInit(Camera pCamera, Texture?[] pAimTexture, ShaderSource? shad)
    {
        Drop();
        dragShader = shad;
        camera = pCamera;
        AimTexture = pAimTexture;
        OnStart();
    }

    /// <summary>Shows the line from the unit to <paramref name="position2"/>, with the attack textures or the plain ones.</summary>
    public void DrawTip(Transform pPoint, Vector3 position2, bool isAttack)
    {
        if (camera is { IsAlive: true } cam && Transform.Parent != cam.Transform)
        {
            Transform.SetParent(cam.Transform, worldPositionStays: false);
            Transform.LocalPosition = new Vector3(0, 0, 3);
        }
        pointStart = pPoint;
        positionStart = pPoint.Position;
        positionEnd = position2;
        material?.SetTexture(Material.MainTextureProperty, Texture(isAttack ? 2 : 0));
        material2?.SetTexture(Material.MainTextureProperty, Texture(isAttack ? 3 : 1));
        drag = true;
    }

    public void HideTip() => drag = false;

    public void ResetMainCamera(Camera pCamera) => camera = pCamera;

    private void OnStart()
    {
        singleLine = new SingleLine();
        commandBuffer = new CommandBuffer(CommandBufferName);
        mMesh = new Mesh("TipLineMesh");
        mMeshTop = new Mesh("TipLineMeshTop");
        material = NewMaterial();
        material2 = NewMaterial();
        camera?.AddCommandBuffer(CameraEvent.AfterForwardAlpha, commandBuffer);
        addCommandBufferState = true;
        material.SetTexture(Material.MainTextureProperty, Texture(0));
        material2.SetTexture(Material.MainTextureProperty, Texture(1));
        if (PrepareTipData())
        {
            BuildMesh(0, mMesh, true);
            BuildMesh(1, mMeshTop, false);
        }
    }

    private Material NewMaterial()
    {
        var m = new Material(ShaderName, "DragTip") { RenderQueue = RenderQueue.Transparent, TwoSided = true };
        if (dragShader is not null) m.SetShader(dragShader);
        return m;
    }

    private Texture? Texture(int index) => index < AimTexture.Length ? AimTexture[index] : null;

    protected override void OnWillRenderObject(Camera current)
    {
        if (camera is not null)
        {
            if (!camera.IsAlive || !camera.Enabled) return;
        }
        else
        {
            camera = current;
            return;
        }
        if (drag && commandBuffer is not null && mMesh is not null && mMeshTop is not null)
        {
            if (!addCommandBufferState)
            {
                camera.AddCommandBuffer(CameraEvent.AfterForwardAlpha, commandBuffer);
                addCommandBufferState = true;
            }
            commandBuffer.Clear();
            Drawn = PrepareTipData();
            if (!Drawn) return;
            BuildMesh(0, mMesh, true);
            BuildMesh(1, mMeshTop, false);
            commandBuffer.DrawMesh(mMesh, Matrix4x4.Identity, material!, 0, 0);
            commandBuffer.DrawMesh(mMeshTop, Matrix4x4.Identity, material2!, 0, 0);
            return;
        }
        Detach();
    }

    /// <summary>
    /// The corners of shaft and head from the unit (1 above it) to the end point. False, with nothing
    /// computed, when the line is (almost) vertical or of no length: it then has no side direction.
    /// </summary>
    public bool PrepareTipData()
    {
        if (singleLine is null) return false;
        if (pointStart is not null) positionStart = pointStart.Position + Vector3.UnitY;
        var s = positionStart;
        var e = positionEnd;
        var along = e - s;
        if (new Vector2(along.X, along.Z).Length() < MinHorizontalLength) return false;
        var n = Vector3.Normalize(Vector3.Cross(along, along + Vector3.UnitY));
        var side = n * TipWidth;
        var top = n * TopWidth;
        var d = Vector3.Normalize(along) * TopWidth;
        var b = e - d;
        Vector3 a1 = s + side, a2 = s - side, c1 = b + side, c2 = b - side;
        Vector3 d1 = b + top, d2 = b - top, f1 = d1 + 2 * d, f2 = d2 + 2 * d;
        var corners = singleLine.corners;
        corners[0] = new Vector4(c1, 1);
        corners[1] = new Vector4(c2, 1);
        corners[2] = new Vector4(a1, 1);
        corners[3] = new Vector4(a2, 1);
        corners[4] = new Vector4(f1, 1);
        corners[5] = new Vector4(f2, 1);
        corners[6] = new Vector4(d1, 1);
        corners[7] = new Vector4(d2, 1);
        corners[8] = new Vector4(f1, 1);
        corners[9] = new Vector4(f2, 1);
        singleLine.speed = Speed;
        singleLine.vCount = Vector3.Distance(s, e) / RepeatLength();
        return true;
    }

    /// <summary>The world length of one shaft texture repeat; a missing or bad setting counts as one repeat per unit.</summary>
    private float RepeatLength()
    {
        if (DisPerCount > 0 && float.IsFinite(DisPerCount)) return DisPerCount;
        if (!_repeatWarned)
        {
            _repeatWarned = true;
            Logger.LogError("DragTipLine", $"the repeat length (arrow setting \"count\") is {DisPerCount}; one repeat per unit of length is drawn instead");
        }
        return 1f;
    }

    private void BuildMesh(int index, Mesh mesh, bool repeat)
    {
        var corners = singleLine!.corners;
        var quad = _quads[index];
        var uvs = _uvSets[index];
        for (var i = 0; i < 4; i++)
        {
            var c = corners[4 * index + i];
            quad[i] = new Vector3(c.X, c.Y, c.Z);
        }
        if (repeat)
        {
            float speed = -singleLine.speed, count = singleLine.vCount;
            uvs[0] = new Vector4(0, 1, speed, count);
            uvs[1] = new Vector4(1, 1, speed, count);
            uvs[2] = new Vector4(0, 0, speed, count);
            uvs[3] = new Vector4(1, 0, speed, count);
        }
        else
        {
            uvs[0] = new Vector4(0, 0, 0, 1);
            uvs[1] = new Vector4(1, 0, 0, 1);
            uvs[2] = new Vector4(0, 1, 0, 1);
            uvs[3] = new Vector4(1, 1, 0, 1);
        }
        mesh.Vertices = quad;
        mesh.SetUvs(0, uvs);
        mesh.Triangles = _triangles;
    }

    private void Detach()
    {
        if (camera is not null && commandBuffer is not null) camera.RemoveCommandBuffer(CameraEvent.AfterForwardAlpha, commandBuffer);
        addCommandBufferState = false;
        Drawn = false;
    }

    protected override void OnDestroyed() => Drop();

    /// <summary>Detaches and ends the command buffer and drops both meshes and materials.</summary>
    private void Drop()
    {
        Detach();
        commandBuffer?.Release();
        commandBuffer = null;
        mMesh?.Destroy();
        mMeshTop?.Destroy();
        mMesh = mMeshTop = null;
        material = null;
        material2 = null;
    }
}
