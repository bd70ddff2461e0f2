using System.Numerics;

namespace GameHost.UI.Chat;

public partial class ChatText
{
    /// <summary>The emoji mesh of one atlas: four corners and UVs per emoji, six triangle indices per emoji.</summary>
    public sealed class MeshInfo
    {
        public string[] _Tag = [];
        public Vector3[] _Vertices = [];
        public Vector2[] _UV = [];
        public int[] _Triangles = [];
        public float curTime;

        /// <summary>Same tags in order and same vertices in order.</summary>
        public bool Same(MeshInfo? other)
        {
            if (other is null || other._Tag.Length != _Tag.Length || other._Vertices.Length != _Vertices.Length) return false;
            for (var i = 0; i < _Tag.Length; i++)
                if (_Tag[i] != other._Tag[i]) return false;
            for (var i = 0; i < _Vertices.Length; i++)
                if (_Vertices[i] != other._Vertices[i]) return false;
            return true;
        }
    }

    /// <summary>The child graphic that draws one atlas of this element, and the mesh it shows.</summary>
    public sealed class AtlasInfo
    {
        public SpriteGraphic spriteGraphic = null!;
        public Engine.UI.VertexList mesh = new();
    }
}
