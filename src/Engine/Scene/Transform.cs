using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Scene;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. The world is left-handed:
/// X right, Y up, Z forward; angles are in degrees; euler rotations apply Z, then X, then Y.
/// </summary>
public sealed class Transform
{
    // The placement while the transform is in no block (see PoseBlock); stored in one, it lives in the block's entry.
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private PoseBlock? _block;
    private int _entry = -1;
    private bool _objectGone;

    // The world matrix as last worked out, and what it came from: this placement's change count and the parent with
    // its world matrix's count then. Every renderer, board and graphic reads its world matrix each frame through all
    // its parents, far more often than placements change, so it is worked out again only when one of them moved.
    private Matrix4x4 _world;
    private int _placementChanges;
    private int _worldChanges;
    private int _worldFromPlacement = -1;
    private Transform? _worldParent;
    private int _worldFromParent;
    private BoneLocal _worldLocal;

    /// <summary>A transform for an object about to be made (see <see cref="SceneObject.CreateDetached(string, Transform)"/>).</summary>
    internal Transform()
    {
    }

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>
    /// The object's liveness (<see cref="SceneObject.IsAlive"/>) kept here as well, so that a pass over many
    /// bones reads their transforms alone.
    /// </summary>
    internal bool ObjectAlive => !_objectGone;

    /// <summary>The block that stores this transform's placement, or null (a block that only watches it is not given).</summary>
    internal PoseBlock? Block => _entry >= 0 ? _block : null;

    /// <summary>The entry of <see cref="Block"/> that holds the placement; -1 when there is no block.</summary>
    internal int BlockEntry => _entry;

    public SceneObject SceneObject { get; private set; } = null!;

    internal void Own(SceneObject owner)
    {
        SceneObject = owner;
        _placementChanges++;
    }

    public Transform? Parent => SceneObject.Parent?.Transform;

    public int ChildCount => SceneObject.Children.Count;

    public Transform GetChild(int index) => SceneObject.Children[index].Transform;

    public Vector3 LocalPosition
    {
        get => _entry >= 0 ? _block!.Local[_entry].Position : _localPosition;
        set => Place(ref _entry >= 0 ? ref _block!.Local[_entry].Position : ref _localPosition, value);
    }

    public Quaternion LocalRotation
    {
        get => _entry >= 0 ? _block!.Local[_entry].Rotation : _localRotation;
        set => Place(ref _entry >= 0 ? ref _block!.Local[_entry].Rotation : ref _localRotation, Quaternion.Normalize(value));
    }

    public Vector3 LocalScale
    {
        get => _entry >= 0 ? _block!.Local[_entry].Scale : _localScale;
        set => Place(ref _entry >= 0 ? ref _block!.Local[_entry].Scale : ref _localScale, value);
    }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(LocalRotation);
        set => LocalRotation = FromEuler(value);
    }

    /// <summary>Local-to-parent matrix (row-vector convention: v * M).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorld => World();

    // By reference up the chain: each parent's matrix is read where it is kept, not copied at every level.
    private ref readonly Matrix4x4 World()
    {
        var parent = SceneObject.Parent?.Transform;
        if (parent is null)
        {
            if (!WorldKnown(null)) Know(LocalMatrix, null);
            return ref _world;
        }
        ref readonly var parentWorld = ref parent.World();
        if (!WorldKnown(parent)) Know(LocalMatrix * parentWorld, parent);
        return ref _world;
    }

    private bool WorldKnown(Transform? parent) =>
        _worldFromPlacement == _placementChanges && ReferenceEquals(_worldParent, parent)
        && (parent is null || _worldFromParent == parent._worldChanges)
        // A placement stored in a block is written there by the clips directly, never through the setters.
        && (_entry < 0 || SamePlacement(_block!.Local[_entry], _worldLocal));

    private static bool SamePlacement(in BoneLocal a, in BoneLocal b) => a.Position == b.Position && a.Rotation == b.Rotation && a.Scale == b.Scale;

    private void Know(in Matrix4x4 world, Transform? parent)
    {
        _world = world;
        _worldChanges++;
        _worldFromPlacement = _placementChanges;
        _worldParent = parent;
        _worldFromParent = parent?._worldChanges ?? 0;
        if (_entry >= 0) _worldLocal = _block!.Local[_entry];
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get
        {
            var parent = SceneObject.Parent;
            return parent is null ? LocalPosition : Vector3.Transform(LocalPosition, parent.Transform.LocalToWorld);
        }
        set
        {
            var parent = SceneObject.Parent;
            LocalPosition = parent is null ? value : Vector3.Transform(value, parent.Transform.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var q = LocalRotation;
            for (var p = SceneObject.Parent; p is not null; p = p.Parent) q = p.Transform.LocalRotation * q;
            return q;
        }
        set
        {
            var parent = SceneObject.Parent;
            LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Transform.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>World scale, ignoring any skew that rotated parents introduce.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = LocalScale;
            for (var p = SceneObject.Parent; p is not null; p = p.Parent) s *= p.Transform.LocalScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Rotates by euler degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = LocalRotation * FromEuler(eulerDegrees);

    /// <summary>Turns the forward axis towards a world point, keeping the given up direction.</summary>
    public void LookAt(Vector3 worldTarget, Vector3? up = null)
    {
        var direction = worldTarget - Position;
        if (direction.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(direction, up ?? Vector3.UnitY);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true) =>
        SceneObject.SetParent(parent?.SceneObject, worldPositionStays);

    // Bit for bit: a placement that only looks equal (0 and -0) still counts as a change.
    private static bool SameBits<T>(in T a, in T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));

    // A placement set to the value it holds (a board placed every frame) keeps what was worked out from it. One stored
    // in a block always counts: the clips write there directly, so the stored value says nothing of the last setting.
    private void Place<T>(ref T stored, in T value) where T : unmanaged
    {
        if (_entry >= 0 || !SameBits(stored, value))
        {
            stored = value;
            _placementChanges++;
        }
        Touch();
    }

    /// <summary>Something a watcher's result depends on changed: the placement, the parent or the liveness.</summary>
    internal void Touch()
    {
        if (_block is not { } block) return;
        block.Raised = true;
        if (_entry < 0) block.HolderMoved = true;
    }

    /// <summary>The object's parent changed.</summary>
    internal void Relink()
    {
        _placementChanges++;
        if (_block is not { } block) return;
        block.Raised = true;
        block.Relinked = true;
    }

    internal void ObjectLeft()
    {
        _objectGone = true;
        if (_entry >= 0) _block!.Local[_entry].Alive = false;
        Relink();
    }

    /// <summary>Puts the transform under the block's mark, its placement kept here; false when another block has it already.</summary>
    internal bool Watch(PoseBlock block)
    {
        if (_block is not null && !ReferenceEquals(_block, block)) return false;
        _block = block;
        return true;
    }

    /// <summary>Moves the placement into the block's entry; false when another block has the transform already.</summary>
    internal bool Store(PoseBlock block, int entry)
    {
        if (_block is not null) return false;
        _placementChanges++;
        block.Local[entry] = new BoneLocal { Rotation = _localRotation, Position = _localPosition, Scale = _localScale, Alive = !_objectGone };
        _block = block;
        _entry = entry;
        return true;
    }

    /// <summary>Takes the transform out of the block, its placement (if the block stored it) back into its own fields.</summary>
    internal void Unwatch(PoseBlock block)
    {
        if (!ReferenceEquals(_block, block)) return;
        if (_entry >= 0)
        {
            ref readonly var local = ref block.Local[_entry];
            _localRotation = local.Rotation;
            _localPosition = local.Position;
            _localScale = local.Scale;
        }
        _block = null;
        _entry = -1;
        _placementChanges++;
    }

    /// <summary>Tells the watcher, if a change is pending, that a batch of writes has ended.</summary>
    internal void Settle() => _block?.Settle();

    /// <summary>A rotation whose forward axis is <paramref name="forward"/> (left-handed, Y up).</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// The turn of Euler degrees in the Z-X-Y order (yaw about Y, pitch about X, roll about Z), the library's
    /// yaw-pitch-roll formula written out with scalar sines and cosines: the library's own takes them together in
    /// code for the processor's vector width, compiled on its first call from a recompiled hot method, on the
    /// frame that makes that call.
    /// </summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float half = MathF.PI / 360f;
        float yaw = degrees.Y * half, pitch = degrees.X * half, roll = degrees.Z * half;
        float sy = MathF.Sin(yaw), cy = MathF.Cos(yaw);
        float sp = MathF.Sin(pitch), cp = MathF.Cos(pitch);
        float sr = MathF.Sin(roll), cr = MathF.Cos(roll);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }

    /// <summary>Euler degrees in [0, 360) for the Z-X-Y order.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix terms for q = Ry * Rx * Rz.
        var sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        const float d = 180f / MathF.PI;
        return new Vector3(Wrap(x * d), Wrap(y * d), Wrap(z * d));
    }

    private static float Wrap(float degrees)
    {
        var v = degrees % 360f;
        if (v < 0) v += 360f;
        return v >= 359.9995f ? 0f : v;
    }
}
