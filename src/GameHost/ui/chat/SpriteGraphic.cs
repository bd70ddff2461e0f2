using Engine.Rendering;
using Engine.UI;
using Scripting;

namespace GameHost.UI.Chat;

/// <summary>
/// Draws the emoji of one atlas in one chat line. It builds no mesh of its own: the chat text hands it the
/// quads of all that atlas's emoji. Its material, made once, carries the emoji shader and its animation settings.
/// </summary>
[LuaBind]
public sealed class SpriteGraphic : Graphic
{
    public const string CellAmountProperty = "_CellAmount";
    public const string SpeedProperty = "_Speed";
    public const string AnimationKeyword = "EMOJI_ANIMATION";

    public Texture2D? atlasTexture;
    public int _cellAmount = 8;
    public float _speed = 10;
    private Material? _defaultMater;
    private VertexList? _handed;

    public override Texture? MainTexture => atlasTexture;

    public override Material DefaultMaterial
    {
        get
        {
            if (_defaultMater is not null) return _defaultMater;
            var shader = ChatAtlasGraphicConfig.Of(Runtime)?.shader ?? ChatAtlasGraphicConfig.EmojiShaderName;
            _defaultMater = new Material(string.IsNullOrEmpty(shader) ? ChatAtlasGraphicConfig.EmojiShaderName : shader, "emoji") { RenderQueue = RenderQueue.Transparent };
            _defaultMater.SetFloat(CellAmountProperty, _cellAmount);
            _defaultMater.SetFloat(SpeedProperty, _speed);
            if (_speed > 0) _defaultMater.DisableKeyword(AnimationKeyword);
            else _defaultMater.EnableKeyword(AnimationKeyword);
            return _defaultMater;
        }
    }

    /// <summary>Shows these quads (the chat text's mesh of this atlas) until the next hand-over.</summary>
    internal void SetMesh(VertexList mesh)
    {
        _handed = mesh;
        mesh.CopyTo(Vertices);
        SetVerticesDirty();
    }

    internal void ClearMesh()
    {
        _handed = null;
        Vertices.Clear();
        SetVerticesDirty();
    }

    /// <summary>Re-applies material and texture for the next draw.</summary>
    public void UpdateMaterial() => SetMaterialDirty();

    protected override void OnPopulateMesh(VertexList vertices) => _handed?.CopyTo(vertices);
}
