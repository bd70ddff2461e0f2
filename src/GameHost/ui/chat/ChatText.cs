using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Scripting;

namespace GameHost.UI.Chat;

/// <summary>
/// The text element of chat lines. It turns the bracket mark-up (<see cref="ChatMarkup"/>) into rich text:
/// links in <see cref="linkColor"/>, underlined and clickable; emoji as inline quads whose pictures one child
/// <see cref="SpriteGraphic"/> per atlas draws. It relies on the text layout's four vertices per character of
/// the output text, so a character's output index times four is its first vertex.
/// </summary>
[LuaBind]
public partial class ChatText : UIText, IPointerClickHandler
{
    private static readonly Vector2[] UnderlineNudge = [new(0.001f, 0.001f), new(0.001f, -0.001f), new(-0.001f, -0.001f), new(-0.001f, 0.001f)];

    /// <summary>When false the mark-up is not interpreted (only spaces are replaced).</summary>
    public bool isActiveChatText = true;

    /// <summary>Colour of link text and link underlines.</summary>
    public Color linkColor = new(0, 0, 1, 1);

    /// <summary>Emoji height in font sizes.</summary>
    public float imageScale = 1;

    /// <summary>Added to every position recorded for emoji corners, link boxes and underlines (not to the glyphs).</summary>
    public Vector3 offset;

    /// <summary>Distance of the underline's lower edge above the bottom of the link box, in font sizes.</summary>
    public float lineationHeight;

    /// <summary>Underline thickness, in font sizes.</summary>
    public float lineationWidth = 0.1f;

    /// <summary>Kept for the scripts; underlines are drawn in <see cref="linkColor"/>.</summary>
    public Color lineationColor = Color.White;

    /// <summary>Called first when a link is clicked, with the link.</summary>
    public Action<HrefInfo>? HrefClickLuaCall;

    /// <summary>Raised second when a link is clicked, with the link's name and id.</summary>
    public HrefClickEvent OnHrefClick = new();

    private string _OutputText = string.Empty;
    private readonly Dictionary<int, SpriteTagInfo> spriteTagInfoDic = new();
    private readonly Dictionary<int, List<SpriteTagInfo>> atlasSpriteListDic = new();
    private readonly Dictionary<int, MeshInfo> meshInfoDic = new();
    private readonly Dictionary<int, AtlasInfo> atlasDrawDic = new();
    private readonly List<HrefInfo> _ListHrefInfos = new();
    private readonly List<int> needClearAtlasIdList = new();
    private readonly UIVertex[] m_TempVerts = new UIVertex[4];
    private readonly List<Vector3> _positions = new();
    private Vector2 roundingOffset;
    private TextGenerator? _underlineGenerator;

    /// <summary>The links of the current text, in text order.</summary>
    [LuaHidden]
    public IReadOnlyList<HrefInfo> Links => _ListHrefInfos;

    /// <summary>The emoji of the current text by the vertex index of their first vertex.</summary>
    [LuaHidden]
    public IReadOnlyDictionary<int, SpriteTagInfo> Emoji => spriteTagInfoDic;

    /// <summary>The child graphic drawing an atlas, once that atlas has had an emoji in this element.</summary>
    [LuaHidden]
    public SpriteGraphic? AtlasGraphic(int atlasId) => atlasDrawDic.TryGetValue(atlasId, out var a) ? a.spriteGraphic : null;

    /// <summary>The converted text of the last text set: the only text laid out and drawn.</summary>
    [LuaHidden]
    public string OutputText => _OutputText;

    protected override void SetText(string? value)
    {
        var output = GetOutputText(value ?? string.Empty);
        _OutputText = output;
        base.SetText(output);
        SetVerticesDirty();
    }

    protected override void OnFirstFrame()
    {
        SupportRichText = true;
        AlignByGeometry = false;
    }

    // ---- mark-up ------------------------------------------------------------------------------------------

    private string GetOutputText(string input)
    {
        spriteTagInfoDic.Clear();
        _ListHrefInfos.Clear();
        var text = ChatMarkup.ReplaceSpaces(input);
        return isActiveChatText ? Convert(text, record: true) : text;
    }

    /// <summary>The display form of a mark-up string for another element: links in brackets and colour, known emoji as quads.</summary>
    public string FomatStr(string target) => Convert(ChatMarkup.ReplaceSpaces(target ?? string.Empty), record: false);

    /// <summary>
    /// One walk over the tags. Recording (the element's own text) notes each link's and emoji's output range;
    /// the display form instead keeps brackets around link texts. A tag that cannot be read, or an emoji the
    /// registry does not know, stays in the output as written.
    /// </summary>
    private string Convert(string text, bool record)
    {
        var output = new StringBuilder(text.Length + 32);
        var registry = ChatAtlasGraphicConfig.Of(Runtime);
        var p = 0;
        string? linkColour = null;
        for (var from = 0; ChatMarkup.NextTag(text, from, out var m); from = m.Index + m.Length)
        {
            if (!ChatMarkup.TryNumber(text.AsSpan(m.NumberStart, m.NumberLength), out var n)) continue;
            if (n > 0)
            {
                var name = text.Substring(m.NameStart, m.NameLength);
                if (registry is null || !registry.IsAlive || !registry.spriteAssetDic.TryGetValue(name, out var entry)) continue;
                output.Append(text, p, m.Index - p);
                var a = output.Length;
                var group = entry.spriteGroupInfo;
                output.Append(ChatMarkup.QuadTag(FontSize * imageScale, group.width));
                if (record)
                    spriteTagInfoDic[4 * a] = new SpriteTagInfo
                    {
                        _ID = entry.atalsId,
                        _Tag = name,
                        _Size = new Vector2(group.size * group.width, group.size),
                        spriteInfoList = group.spriteInfoList,
                    };
            }
            else if (n < 0)
            {
                // One colour text for the whole line, however many links it holds.
                linkColour ??= ChatMarkup.ColorText(linkColor);
                output.Append(text, p, m.Index - p).Append("<color=").Append(linkColour).Append('>');
                if (!record) output.Append('[');
                var a = output.Length;
                output.Append(text, m.NameStart, m.NameLength);
                var b = output.Length;
                if (!record) output.Append(']');
                output.Append("</color>");
                if (record) _ListHrefInfos.Add(new HrefInfo { id = -n, startIndex = 4 * a, endIndex = 4 * b, name = text.Substring(m.NameStart, m.NameLength) });
            }
            else
            {
                output.Append(text, p, m.Index - p).Append(text, m.NameStart, m.NameLength);
            }
            p = m.Index + m.Length;
        }
        output.Append(text, p, text.Length - p);
        return output.ToString();
    }

    public string GetColorStrByColor(Color color) => ChatMarkup.ColorText(color);

    // ---- sizes --------------------------------------------------------------------------------------------

    public float getPerfectWidthByStr(string content) =>
        CachedTextGeneratorForLayout.GetPreferredWidth(content, GetGenerationSettings(Vector2.Zero)) / PixelsPerUnit;

    public float getPerfectHeightByStr(string content, float widthLimit) =>
        CachedTextGeneratorForLayout.GetPreferredHeight(content, GetGenerationSettings(new Vector2(widthLimit, 0))) / PixelsPerUnit;

    public override float preferredWidth => getPerfectWidthByStr(_OutputText);

    public override float preferredHeight => getPerfectHeightByStr(_OutputText, RectTransform.Rect.width);

    // ---- mesh ---------------------------------------------------------------------------------------------

    protected override void OnPopulateMesh(VertexList vertices)
    {
        var generator = CachedTextGenerator;
        var settings = GetGenerationSettings(RectTransform.Rect.size);
        generator.Populate(_OutputText, settings);
        var u = 1f / settings.scaleFactor;
        var source = generator.verts;
        var count = source.Count - 4;
        // The whole text moves by the offset that puts its first vertex on a screen pixel.
        roundingOffset = count > 0 ? new Vector2(source[0].position.X, source[0].position.Y) * u : Vector2.Zero;
        roundingOffset = PixelAdjustPoint(roundingOffset) - roundingOffset;
        _positions.Clear();
        for (var i = 0; i < count; i++)
        {
            var v = source[i];
            // The glyph of an emoji's quad tag is hidden: its picture comes from the atlas graphic.
            if (spriteTagInfoDic.ContainsKey(i - (i & 3)) && i - (i & 3) + 4 <= source.Count) v.uv0 = Vector2.Zero;
            v.position *= u;
            if (roundingOffset != Vector2.Zero) v.position += new Vector3(roundingOffset, 0);
            m_TempVerts[i & 3] = v;
            if ((i & 3) == 3) vertices.AddQuad(m_TempVerts[0], m_TempVerts[1], m_TempVerts[2], m_TempVerts[3]);
            _positions.Add(v.position + offset);
        }
        foreach (var (k, info) in spriteTagInfoDic)
        {
            if (k + 4 > _positions.Count) continue;
            for (var j = 0; j < 4; j++) info._Pos[j] = _positions[k + j];
        }
        UpdateSprites();
        CalcBoundsInfo(vertices, settings);
    }

    private void UpdateSprites()
    {
        atlasSpriteListDic.Clear();
        needClearAtlasIdList.Clear();
        foreach (var info in spriteTagInfoDic.Values)
        {
            if (!atlasSpriteListDic.TryGetValue(info._ID, out var list)) atlasSpriteListDic[info._ID] = list = new List<SpriteTagInfo>();
            list.Add(info);
        }
        foreach (var id in meshInfoDic.Keys)
            if (!atlasSpriteListDic.ContainsKey(id)) needClearAtlasIdList.Add(id);
        foreach (var id in needClearAtlasIdList)
        {
            if (atlasDrawDic.TryGetValue(id, out var draw) && draw.spriteGraphic.IsAlive) draw.spriteGraphic.ClearMesh();
            meshInfoDic.Remove(id);
        }
        foreach (var (id, list) in atlasSpriteListDic) UpdateMeshInfo(id, list);
    }

    /// <summary>Builds and draws the emoji mesh of one atlas from its emoji's corners and first-frame UVs.</summary>
    public void UpdateMeshInfo(int atlasId, List<SpriteTagInfo> list)
    {
        var n = list?.Count ?? 0;
        if (n == 0) return;
        var mesh = new MeshInfo { _Tag = new string[n], _Vertices = new Vector3[4 * n], _UV = new Vector2[4 * n], _Triangles = new int[6 * n] };
        for (var e = 0; e < n; e++)
        {
            var info = list![e];
            mesh._Tag[e] = info._Tag;
            var frame = info.spriteInfoList.Count > info.animIndex ? info.spriteInfoList[info.animIndex] : null;
            for (var j = 0; j < 4; j++)
            {
                mesh._Vertices[4 * e + j] = info._Pos[j];
                mesh._UV[4 * e + j] = frame is not null && frame.uv.Length > j ? frame.uv[j] : Vector2.Zero;
            }
        }
        meshInfoDic[atlasId] = mesh;
        DrawSprites(atlasId);
    }

    private void DrawSprites(int atlasId)
    {
        if (!meshInfoDic.TryGetValue(atlasId, out var mesh)) return;
        var registry = ChatAtlasGraphicConfig.Of(Runtime);
        // Without the registry (destroyed after the text was set) there is no atlas to draw from.
        if (registry is null || atlasId < 0 || atlasId >= registry.atlasAssets.Length) return;
        var asset = registry.atlasAssets[atlasId];
        if (!atlasDrawDic.TryGetValue(atlasId, out var draw) || !draw.spriteGraphic.IsAlive)
        {
            var child = new SceneObject(atlasId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var rt = child.AddComponent<RectTransform>();
            child.SetParent(SceneObject, false);
            child.Layer = SceneObject.Layer;
            // Over the whole element with the same pivot, so the child's space is the element's.
            rt.Set(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, RectTransform.Pivot);
            var graphic = child.AddComponent<SpriteGraphic>();
            graphic.raycastTarget = raycastTarget;
            graphic.atlasTexture = asset.texSource as Engine.Rendering.Texture2D
                ?? (asset.texSource is null ? null : throw new InvalidCastException($"emoji atlas {atlasId} is a {asset.texSource.GetType().Name}, not a 2D texture"));
            draw = new AtlasInfo { spriteGraphic = graphic };
            atlasDrawDic[atlasId] = draw;
        }
        var quads = mesh._Vertices.Length / 4;
        draw.mesh.Clear();
        var white = Color32.White;
        for (var q = 0; q < quads; q++)
        {
            var start = draw.mesh.Count;
            for (var j = 0; j < 4; j++)
            {
                var v = UIVertex.Default;
                v.position = mesh._Vertices[4 * q + j];
                v.uv0 = mesh._UV[4 * q + j];
                v.color = white;
                draw.mesh.AddVertex(v);
            }
            mesh._Triangles[6 * q] = 4 * q;
            mesh._Triangles[6 * q + 1] = 4 * q + 1;
            mesh._Triangles[6 * q + 2] = 4 * q + 2;
            mesh._Triangles[6 * q + 3] = 4 * q;
            mesh._Triangles[6 * q + 4] = 4 * q + 2;
            mesh._Triangles[6 * q + 5] = 4 * q + 3;
            draw.mesh.AddTriangle(start, start + 1, start + 2);
            draw.mesh.AddTriangle(start, start + 2, start + 3);
        }
        draw.spriteGraphic._speed = asset.speed;
        draw.spriteGraphic.SetMesh(draw.mesh);
        draw.spriteGraphic.UpdateMaterial();
    }

    private void CalcBoundsInfo(VertexList vertices, TextGenerationSettings settings)
    {
        foreach (var href in _ListHrefInfos) SetHrefBox(href);
        if (_ListHrefInfos.Count > 0) SetUnderLineText(vertices, settings);
    }

    private void SetHrefBox(HrefInfo href)
    {
        href.boxes.Clear();
        if (href.startIndex >= _positions.Count) return;
        var box = new Bounds(_positions[href.startIndex], Vector3.Zero);
        for (var i = href.startIndex; i < href.endIndex && i < _positions.Count; i++)
        {
            var p = _positions[i];
            if (p.X < box.Min.X)
            {
                // Left of the box: the text wrapped to a new line.
                href.boxes.Add(new Rect(box.Min.X, box.Min.Y, box.Size.X, box.Size.Y));
                box = new Bounds(p, Vector3.Zero);
            }
            else
            {
                box = box.Encapsulate(p);
            }
        }
        href.boxes.Add(new Rect(box.Min.X, box.Min.Y, box.Size.X, box.Size.Y));
    }

    private void SetUnderLineText(VertexList vertices, TextGenerationSettings settings)
    {
        var generator = _underlineGenerator ??= new TextGenerator();
        generator.Invalidate();
        generator.Populate("_", settings);
        var u = 1f / settings.scaleFactor;
        var source = generator.verts;
        var sum = Vector2.Zero;
        var counted = 0;
        for (var i = 0; i < source.Count; i++)
        {
            if (source[i].uv0 == Vector2.Zero) continue;
            sum += source[i].uv0;
            counted++;
        }
        Color32 color = linkColor;
        for (var j = 0; j < 4; j++)
        {
            var v = j < source.Count ? source[j] : UIVertex.Default;
            v.position *= u;
            if (counted > 0 && v.uv0 != Vector2.Zero)
            {
                v.color = color;
                v.uv0 = sum / counted + UnderlineNudge[j];
            }
            m_TempVerts[j] = v;
        }
        var f = (float)FontSize;
        var w = lineationWidth;
        var h = lineationHeight;
        foreach (var href in _ListHrefInfos)
        {
            foreach (var box in href.boxes)
            {
                var c0 = new Vector3(box.x, box.y + (w + h) * f, 0);
                var c1 = c0 + new Vector3(box.width, 0, 0);
                var c2 = new Vector3(box.x + box.width, box.y + h * f, 0);
                var c3 = new Vector3(box.x, box.y + h * f, 0);
                var v0 = m_TempVerts[0]; v0.color = color; v0.position = c0;
                var v1 = m_TempVerts[1]; v1.color = color; v1.position = c1;
                var v2 = m_TempVerts[2]; v2.color = color; v2.position = c2;
                var v3 = m_TempVerts[3]; v3.color = color; v3.position = c3;
                vertices.AddQuad(v0, v1, v2, v3);
            }
        }
    }

    // ---- clicks -------------------------------------------------------------------------------------------

    /// <summary>Dispatches a click inside a link's box: the script callback first, then the event; only the first link hit.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (!RectTransform.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var local)) return;
        foreach (var href in _ListHrefInfos)
        {
            foreach (var box in href.boxes)
            {
                if (!box.Contains(local)) continue;
                HrefClickLuaCall?.Invoke(href);
                OnHrefClick.Invoke(href.name, href.id);
                return;
            }
        }
    }
}
