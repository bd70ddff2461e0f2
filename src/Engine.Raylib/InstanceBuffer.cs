using System.Numerics;

namespace Engine.RaylibBackend;

/// <summary>
/// The matrices of one instanced draw, gathered on the CPU and handed to the instanced programs in one uniform
/// buffer: per instance its model-view-projection, its model matrix and, skinned, its bone palette (the program
/// reads instance i's at i times the stride). The model matrix's last column, which the programs read for nothing
/// else, holds the instance's own values (<see cref="ShaderProgram.InstanceValues"/>). The buffer's storage is given anew for every draw, so that a
/// software GL never waits for an earlier draw still reading the old contents.
/// </summary>
internal sealed class InstanceBuffer : IDisposable
{
    /// <summary>The binding point of the programs' "Instances" block.</summary>
    public const uint Binding = 0;

    /// <summary>Matrices per instance besides its bones: the model-view-projection and the model matrix.</summary>
    public const int Fixed = 2;

    private readonly Matrix4x4[] _data;
    private uint _buffer;
    private int _stride;
    private int _count;

    /// <summary>Asks the window's context how large a uniform block may be.</summary>
    public unsafe InstanceBuffer()
    {
        var bytes = 0;
        GlNative.GetIntegerv(GlNative.MaxUniformBlockSize, &bytes);
        _data = new Matrix4x4[Math.Clamp(bytes / 64, 256, 1024)];
    }

    /// <summary>
    /// How many matrices one draw's block holds: what the driver lets one uniform block be, at most 1,024 (64 KB;
    /// every GL 3.3 driver allows at least 16 KB).
    /// </summary>
    public int Matrices => _data.Length;

    /// <summary>Instances gathered for the next draw.</summary>
    public int Count => _count;

    /// <summary>Starts a draw whose instances each take <paramref name="bones"/> bone matrices; false when one would not fit.</summary>
    public bool Begin(int bones)
    {
        _stride = Fixed + bones;
        _count = 0;
        return _stride <= _data.Length;
    }

    /// <summary>Whether one more instance fits in this draw.</summary>
    public bool HasRoom => (_count + 1) * _stride <= _data.Length;

    public void Add(in Matrix4x4 mvp, in Matrix4x4 model, ReadOnlySpan<Matrix4x4> bones, Vector4 values)
    {
        var at = _count * _stride;
        _data[at] = mvp;
        ref var own = ref _data[at + 1];
        own = model;
        own.M14 = values.X;
        own.M24 = values.Y;
        own.M34 = values.Z;
        own.M44 = values.W;
        bones.CopyTo(_data.AsSpan(at + Fixed, _stride - Fixed));
        _count++;
    }

    /// <summary>Uploads the gathered instances and draws the sub-mesh once for each with the bound program; starts the next draw empty.</summary>
    public void Draw(GlProgram program, GpuMesh mesh, int subMesh)
    {
        var count = Bind(program);
        if (count > 0) mesh.DrawInstanced(subMesh, count);
    }

    /// <summary>
    /// Uploads the gathered instances for the bound program's next draw, which reads them as it likes (a merged draw:
    /// by each vertex's index); returns how many there are and starts the next draw empty.
    /// </summary>
    public unsafe int Bind(GlProgram program)
    {
        if (_count == 0) return 0;
        if (_buffer == 0)
        {
            uint id;
            GlNative.GenBuffers(1, &id);
            _buffer = id;
        }
        GlNative.BindBuffer(GlNative.UniformBuffer, _buffer);
        fixed (Matrix4x4* p = _data) GlNative.BufferData(GlNative.UniformBuffer, _count * _stride * sizeof(Matrix4x4), p, GlNative.StreamDraw);
        GlNative.BindBufferBase(GlNative.UniformBuffer, Binding, _buffer);
        program.SetInstanceStride(_stride);
        var count = _count;
        _count = 0;
        return count;
    }

    public unsafe void Dispose()
    {
        if (_buffer == 0) return;
        var id = _buffer;
        GlNative.DeleteBuffers(1, &id);
        _buffer = 0;
    }
}
