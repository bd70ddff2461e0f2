using System.Numerics;

namespace GameHost.UI.Chat;

public partial class ChatText
{
    /// <summary>One emoji of the current text: its atlas, its name, its quad corners and its group's frames.</summary>
    public sealed class SpriteTagInfo
    {
        /// <summary>Atlas index.</summary>
        public int _ID;

        /// <summary>Emoji name.</summary>
        public string _Tag = string.Empty;

        /// <summary>Group size times width by group size (informational).</summary>
        public Vector2 _Size;

        /// <summary>The quad corners in local space; zero until a build reaches them.</summary>
        public readonly Vector3[] _Pos = new Vector3[4];

        /// <summary>The group's frames, shared with the registry.</summary>
        public List<ChatSpriteInfo> spriteInfoList = new();

        /// <summary>The frame whose corners are used (always the first; animation is the shader's).</summary>
        public int animIndex;
    }
}
