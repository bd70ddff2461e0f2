/*
 * Shows a short string as textured quads that float over a unit for a limited time. OnInitEnd
 * finds the mesh node and hides the object, and SetConfig stores what to show and whom to follow.
 * The first Tick with a config calls Show, which works out the cell shape, has RenderText build
 * the mesh and starts the clip; later ticks follow the unit and count the time. When it is up,
 * Tick asks the render manager to remove the text, and Release clears the per-use state but keeps
 * the mesh and buffers.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using GameHost.Framework.Logging;
using GameHost.Framework.Pool;

namespace GameHost.BattleRender.Objects;

/// <summary>
/// A floating battle text over a unit: a mesh of glyph quads cut from a grid atlas, drawn by the battle-text
/// overlay camera, following the unit on screen with a small random offset, playing its template's default
/// clip, and released when its time is up. Its mesh and vertex arrays are kept across pooled uses.
/// </summary>
public class RenderBattleText : RenderNoIdOther
{
    public const string MeshPath = "animroot/mesh";
    private const int TextLayer = SceneInfor.battleTextLayer;

    public Config? config;
    public string? text;
    public MeshRenderer? meshFilter;
    public MeshRenderer? meshRenderer;
    /// <summary>
    /// Width over height of one atlas cell; glyph widths are multiplied by it so that characters
    /// keep their proportions.
    /// </summary>
    public float rate;
    public float textureWidth;
    public float textureHeight;
    public float curTime;
    /// <summary>
    /// False until Show has run; it makes the mesh get built once per use, on a Tick and not in
    /// SetConfig.
    /// </summary>
    public bool isShow;
    public Vector3 randomOffset;
    public Mesh? battleTextMesh;
    public SceneObject? followSceneObject;

    /// <summary>Vertex arrays by character count, so that a pooled text shows any number without allocating again.</summary>
    private readonly Dictionary<int, GlyphBuffers> _buffers = new();

    public int TickCount { get; private set; }

    /// <summary>
    /// The object stays inactive until Show, so a pooled text doesn't appear with its former
    /// content or place.
    /// </summary>
    protected override void OnInitEnd()
    {
        var node = thisSceneObject?.FindChild(MeshPath);
        meshRenderer = meshFilter = node?.GetComponent<MeshRenderer>();
        thisSceneObject?.SetActive(false);
    }

    public void SetConfig(SceneObject? g, Config style, string? text)
    {
        followSceneObject = g;
        config = style;
        this.text = text;
        // Draws the offset from the engine's random source, through the followed unit or else the
        // text's own object; with neither, the offset is 0.
        var random = (g ?? thisSceneObject)?.Runtime.Random;
        randomOffset.X = random?.Range(-style.offsetRange.X, style.offsetRange.X) ?? 0;
        randomOffset.Y = random?.Range(-style.offsetRange.Y, style.offsetRange.Y) ?? 0;
        randomOffset.Z = 0;
    }

    public override void Tick(float tDeltaTime)
    {
        TickCount++;
        if (config is null) return;
        // Without a mesh renderer the text is never shown, and its time doesn't run either.
        if (!isShow && meshRenderer is not null) Show();
        // A limit of 0 or less means no expiry here; such a text also skips the follow step below.
        if (!isShow || config.limitTime <= 0) return;
        // Tested before the time is added: with a limit of 3 s and ticks of 0.5 s, the sixth tick
        // reaches 3 and the seventh removes the text.
        if (curTime >= config.limitTime)
        {
            curTime = 0;
            Battle.Instance().RenderManager?.DestroyForRenderNoIdList(this);
            return;
        }
        curTime += tDeltaTime;
        // Once the unit is gone the text stays where it was last placed until its time is up.
        if (followSceneObject is { IsAlive: true } unit) RenderOnScreen(unit.Transform.Position);
    }

    private void Show()
    {
        isShow = true;
        thisSceneObject?.SetActive(true);
        var texture = meshRenderer?.SharedMaterial?.MainTexture;
        var atlas = config!.atalsData;
        if (texture is { Width: > 0, Height: > 0 } && atlas.row > 0 && atlas.column > 0)
        {
            textureWidth = texture.Width;
            textureHeight = texture.Height;
            // Cell width over cell height: a 1000 x 200 texture with 1 row and 10 columns has
            // cells of 100 x 200, so the rate is 0.5.
            rate = textureWidth * atlas.row / (textureHeight * atlas.column);
        }
        else
        {
            // Without its atlas the cell shape is unknown: square cells instead of every vertex turning NaN.
            rate = 1;
            // Once a launch: every text of the battle shares the one prefab.
            var notice = meshRenderer!.Runtime.Services.Get<MissingAtlasNotice>();
            if (!notice.Given)
            {
                notice.Given = true;
                Logger.LogError($"battle text '{modelName}': no atlas texture (or an empty grid) on {MeshPath}; glyphs are drawn square");
            }
        }
        // Must follow the rate calculation, which RenderText uses for each quad's width.
        RenderText(text ?? string.Empty);
        if (thisSceneObject is not null) PlayDefaultAnim(thisSceneObject);
    }

    /// <summary>Builds the glyph quads of <paramref name="value"/> into the text's mesh.</summary>
    public void RenderText(string value)
    {
        var style = config!;
        var n = value.Length;
        var buffers = BuffersFor(n);
        var w = style.defaultWidth * rate;
        // The offset is in units of a glyph: X scales with its width, which includes the rate, and
        // Y with its height.
        var offset = new Vector2(style.centerOffset.X * style.defaultWidth * rate, style.centerOffset.Y * style.defaultWidth);
        // Left edge of the first glyph before the offset. With three glyphs of width 1, no spacing
        // and an X offset of -0.5, right spans -2.5 to 0.5, middle -1.5 to 1.5 and left -0.5 to
        // 2.5.
        var pen = style.centerType switch
        {
            CenterType.right => (1 - n) * w,
            CenterType.middle => (1 - n) * w * 0.5f,
            _ => 0f,
        };
        float columns = style.atalsData.column, rows = style.atalsData.row;
        for (var k = 0; k < n; k++)
        {
            var v = k * 4;
            var found = style.atalsData.TryGlyph(value[k], out var sprite);
            var height = found ? style.defaultWidth : 1f;
            var x0 = pen + offset.X;
            var x1 = pen + w + offset.X;
            // Corners run bottom left, top left, top right, bottom right; the UVs and colours
            // below must keep this order.
            buffers.vertices[v] = new Vector3(x0, offset.Y, 0);
            buffers.vertices[v + 1] = new Vector3(x0, offset.Y + height, 0);
            buffers.vertices[v + 2] = new Vector3(x1, offset.Y + height, 0);
            buffers.vertices[v + 3] = new Vector3(x1, offset.Y, 0);
            if (found)
            {
                float c = sprite.column, r = sprite.row;
                // Rows and columns count from 1: column 3 of 10 covers U from 0.2 to 0.3, and row
                // 1 starts at V 0.
                buffers.uvs[v] = new Vector4((c - 1) / columns, (r - 1) / rows, 0, 0);
                buffers.uvs[v + 1] = new Vector4((c - 1) / columns, r / rows, 0, 0);
                buffers.uvs[v + 2] = new Vector4(c / columns, r / rows, 0, 0);
                buffers.uvs[v + 3] = new Vector4(c / columns, (r - 1) / rows, 0, 0);
            }
            else
            {
                // The arrays are reused, so a character without a glyph must overwrite the UVs
                // left by an earlier text.
                buffers.uvs[v] = buffers.uvs[v + 1] = buffers.uvs[v + 2] = buffers.uvs[v + 3] = Vector4.Zero;
            }
            buffers.colors[v] = buffers.colors[v + 3] = style.colorBottom;
            buffers.colors[v + 1] = buffers.colors[v + 2] = style.colorTop;
            pen += w + style.space;
        }
        // The mesh is emptied before new arrays go in, since the last text may have been longer
        // and its triangles would point past the new vertices.
        if (battleTextMesh is null) battleTextMesh = new Mesh("BattleTextMesh");
        else battleTextMesh.Clear();
        battleTextMesh.Vertices = buffers.vertices;
        battleTextMesh.Colors = buffers.colors;
        battleTextMesh.SetUvs(0, buffers.uvs);
        battleTextMesh.Triangles = buffers.triangles;
        if (meshFilter is not null) meshFilter.Mesh = battleTextMesh;
        if (thisSceneObject is not null)
        {
            thisSceneObject.Layer = TextLayer;
            // Places the text from its own position first; if it follows a live unit and has a
            // time limit, the same Tick then moves it over that unit.
            if (style.isRenderOnScreen) RenderOnScreen(thisSceneObject.Transform.Position);
        }
    }

    /// <summary>
    /// Returns the arrays for exactly n characters, made on first use. Their old content doesn't
    /// matter, because RenderText writes each vertex, colour and UV again.
    /// </summary>
    private GlyphBuffers BuffersFor(int n)
    {
        if (_buffers.TryGetValue(n, out var buffers)) return buffers;
        buffers = new GlyphBuffers(n);
        _buffers[n] = buffers;
        return buffers;
    }

    private void RenderOnScreen(Vector3 position)
    {
        var scene = Battle.IsEnterBattle ? Battle.Instance().sceneinfor : null;
        if (scene?.battleTextCamera is not { } textCamera || scene.battleCamera is not { } battleCamera || thisSceneObject is null) return;
        // The random offset is added after the conversion to the overlay, so the scatter doesn't
        // depend on the unit's distance from the battle camera.
        var p = OverlayPlacement.OnOverlay(position, battleCamera, textCamera) + randomOffset;
        thisSceneObject.Transform.Position = new Vector3(p.X, p.Y, 0);
        thisSceneObject.Transform.Rotation = Quaternion.Identity;
    }

    public virtual void PlayDefaultAnim(SceneObject g)
    {
        var player = g.GetComponentInChildren<ClipPlayer>();
        if (player?.Clip is not { } clip) return;
        // Poses the object at the clip's start before playing, so that a reused text doesn't show
        // the pose its last clip ended in.
        ClipPose.SampleAtStart(player, clip.Name);
        player.Play();
    }

    public override void Release()
    {
        base.Release();
        isShow = false;
        config = null;
        curTime = 0;
        followSceneObject = null;
        // OnInitEnd looks the renderer up again; until then Tick cannot show the text.
        meshFilter = meshRenderer = null;
    }

    protected override void ReleaseSelf() => RenderPools.Manager?.CacheObject(PoolType.battleText, this);

    /// <summary>
    /// Side to which the string is aligned; RenderText treats any value other than right and middle
    /// as left.
    /// </summary>
    public enum CenterType
    {
        left = 1,
        right = 2,
        middle = 3,
    }

    /// <summary>One battle-text style.</summary>
    public class Config
    {
        public AtalsData atalsData = new();
        public float space;
        public float defaultWidth = 1f;
        public Color colorTop = Color.White;
        public Color colorBottom = Color.White;
        public CenterType centerType = CenterType.middle;
        public Vector2 centerOffset = new(-0.5f, -0.5f);
        public bool isRenderOnScreen = true;
        public float limitTime = 3f;
        public string? prefabName;
        public Vector2 offsetRange = new(0.1f, 0.1f);
    }

    /// <summary>The atlas grid of a style and its glyphs by name.</summary>
    public class AtalsData
    {
        /// <summary>
        /// Grid size, held as float because the cell shape and UVs are found by dividing with it; 0
        /// makes Show fall back to square cells.
        /// </summary>
        public float row;
        public float column;
        public Dictionary<string, SpriteData> spriteDic = new();
        /// <summary>
        /// Remembers misses as null too, so a glyph added to spriteDic after its character was
        /// first looked up is not seen.
        /// </summary>
        private readonly Dictionary<char, SpriteData?> _byChar = new();

        /// <summary>The glyph of one character, looked up once per character (no text made per lookup after the first).</summary>
        public bool TryGlyph(char c, out SpriteData sprite)
        {
            if (!_byChar.TryGetValue(c, out var found))
            {
                found = spriteDic.TryGetValue(c.ToString(), out var s) ? s : null;
                _byChar[c] = found;
            }
            sprite = found ?? default;
            return found is not null;
        }
    }

    public record struct SpriteData(string name, int row, int column);

    /// <summary>Whether the launch has reported a battle text without its atlas.</summary>
    private sealed class MissingAtlasNotice
    {
        /// <summary>
        /// Held in the runtime's services and not in the text, so one report covers all texts of
        /// that runtime.
        /// </summary>
        public bool Given;
    }

    private sealed class GlyphBuffers
    {
        public readonly Vector3[] vertices;
        public readonly Color[] colors;
        public readonly Vector4[] uvs;
        public readonly int[] triangles;

        public GlyphBuffers(int n)
        {
            // Four corners per character: a text of 3 needs 12 entries in each array, and an empty
            // one gets empty arrays.
            vertices = new Vector3[n * 4];
            colors = new Color[n * 4];
            uvs = new Vector4[n * 4];
            triangles = QuadIndices.For(n);
        }
    }
}
