using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A recorded list of drawing commands that a camera runs at one of its events (<see cref="Camera.AddCommandBuffer"/>):
/// meshes drawn with a material, temporary textures, copies between targets through a material, global
/// shader vectors. The commands stay until <see cref="Clear"/>; the backend runs them every frame the buffer
/// is attached.
/// </summary>
public sealed class CommandBuffer
{
    private readonly List<BufferCommand> _commands = new();

    public CommandBuffer(string name = "CommandBuffer") => Name = name;

    public string Name { get; set; }

    public IReadOnlyList<BufferCommand> Commands => _commands;

    public bool IsReleased { get; private set; }

    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMesh = 0, int pass = 0) =>
        _commands.Add(new BufferCommand(BufferCommandKind.DrawMesh) { Mesh = mesh, Matrix = matrix, Material = material, SubMesh = subMesh, Pass = pass });

    /// <summary>A temporary texture under a property id; a size of −1 means the camera's pixel size.</summary>
    public void GetTemporaryRT(int id, int width, int height, int depthBits = 0, FilterMode filter = FilterMode.Bilinear) =>
        _commands.Add(new BufferCommand(BufferCommandKind.GetTemporary) { TargetId = id, Width = width, Height = height, DepthBits = depthBits, Filter = filter });

    public void ReleaseTemporaryRT(int id) => _commands.Add(new BufferCommand(BufferCommandKind.ReleaseTemporary) { TargetId = id });

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/>, through the material when given.</summary>
    public void Blit(RenderTargetId source, RenderTargetId destination, Material? material = null) =>
        _commands.Add(new BufferCommand(BufferCommandKind.Blit) { Source = source, Destination = destination, Material = material });

    public void SetGlobalVector(string name, Vector4 value) =>
        _commands.Add(new BufferCommand(BufferCommandKind.SetGlobalVector) { PropertyName = name, Vector = value });

    public void Clear() => _commands.Clear();

    /// <summary>Ends the buffer: its commands are dropped and cameras skip it.</summary>
    public void Release()
    {
        _commands.Clear();
        IsReleased = true;
    }

    public override string ToString() => $"CommandBuffer '{Name}' ({_commands.Count} commands)";
}
