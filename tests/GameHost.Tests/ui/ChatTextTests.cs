/*
 * Follows a chat line from mark-up to screen. Setting ChatText.Text converts the tags to rich text
 * and records the links and emoji; a frame then lays the text out, places the emoji quads, and
 * gives the links their boxes and underlines. Clicks are sent through the UI fixture to those
 * boxes. The constructor registers three small atlases, and because the registry is a static
 * instance, a test that activates another one changes what later conversions find.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tests.UI;
using Engine.UI;
using GameHost.UI.Chat;
using Xunit;

namespace GameHost.Tests.Ui;

/// <summary>The chat mark-up to rich text, emoji quads from the atlases, link boxes, underlines and click dispatch.</summary>
public sealed class ChatTextTests : IDisposable
{
    /// <summary>
    /// Plain spaces in a chat line come out as this character, so expected texts and link names
    /// contain it too.
    /// </summary>
    private const char Nbsp = '\u00A0';
    private readonly UiFixture _ui = new();
    private readonly ChatAtlasGraphicConfig _registry;

    public ChatTextTests()
    {
        _ui.CanvasObject.AddComponent<GraphicRaycaster>();
        var registryObject = new SceneObject("emoji registry");
        // Stays inactive until the atlases are assigned, so that the registry becomes active with
        // its full list.
        registryObject.SetActive(false);
        _registry = registryObject.AddComponent<ChatAtlasGraphicConfig>();
        _registry.atlasAssets = [Atlas("smile", "wink"), Atlas("cat"), Atlas("star")];
        registryObject.SetActive(true);
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Makes one single-frame group per tag. The frames are stacked downwards a tenth of the
    /// texture apart: the first spans v 1 to 0.9, the second 0.9 to 0.8. Corners run top left, top
    /// right, bottom right, bottom left.
    /// </summary>
    private static ChatAtlasAsset Atlas(params string[] tags) => new()
    {
        speed = 4,
        texSource = new Texture2D(64, 64) { Name = "atlas " + tags[0] },
        listSpriteGroup = tags.Select((t, i) => new ChatSpriteGroupInfo
        {
            tag = t,
            width = t == "wink" ? 1.5f : 1,
            spriteInfoList = [new ChatSpriteInfo { uv = [new(0, 1 - 0.1f * i), new(0.125f, 1 - 0.1f * i), new(0.125f, 0.9f - 0.1f * i), new(0, 0.9f - 0.1f * i)] }],
        }).ToList(),
    };

    private ChatText Chat(Vector2? size = null)
    {
        var chat = _ui.Add<ChatText>("chat", size ?? new Vector2(600, 200));
        chat.FontSize = 24;
        return chat;
    }

    [Fact]
    public void The_worked_example_gives_the_link_its_colour_and_vertex_range()
    {
        var chat = Chat();
        chat.linkColor = new Color(0.2f, 0.6f, 1, 1);
        chat.Text = "Hi [-3#Bob]!";
        Assert.Equal($"Hi{Nbsp}<color=#3399ffff>Bob</color>!", chat.Text);
        var link = Assert.Single(chat.Links);
        // The range counts four vertices per output character, tags included. "Hi" and its space
        // are 3 characters and the colour tag is 17, so "Bob" starts at character 20, vertex 80,
        // and ends before character 23, vertex 92.
        Assert.Equal((3, "Bob", 80, 92), (link.id, link.name, link.startIndex, link.endIndex));

        chat.Text = "[#smile]";
        Assert.Equal("<quad size=24 width=1 />", chat.Text);
        // Emoji are keyed by the first vertex of their quad tag, here 0.
        Assert.Equal(0, Assert.Single(chat.Emoji).Key);
    }

    /// <summary>
    /// A negative number makes a link, while a positive one, none at all or a lone minus makes an
    /// emoji; zero leaves just the name. A name has at least one character and ends at the next
    /// closing bracket, so "[5#]x]" names "]x", which no atlas has. -2147483648 stays as written
    /// because its positive id does not fit an int, while -2147483647 still works. The Arabic digit
    /// passes the scanner but is not taken as a number.
    /// </summary>
    [Theory]
    [InlineData("a b", "a\u00A0b")]
    [InlineData("[-#smile][#smile][1#smile][7#smile]", "<quad size=24 width=1 /><quad size=24 width=1 /><quad size=24 width=1 /><quad size=24 width=1 />")]
    [InlineData("[0#x][-0#x]", "xx")]
    [InlineData("[#nobody] knows", "[#nobody]\u00A0knows")]
    [InlineData("[5#]x]", "[5#]x]")]
    [InlineData("[#wink]", "<quad size=24 width=1.5 />")]
    [InlineData("[-1#a\nb]", "<color=#0000ffff>a\nb</color>")]
    // Hostile lines: unbalanced brackets, out-of-range numbers, empty links, tags inside links.
    [InlineData("[[[-2#x]]]", "[[<color=#0000ffff>x</color>]]")]
    [InlineData("]]][#smile", "]]][#smile")]
    [InlineData("[-2147483648#boom] ok", "[-2147483648#boom]\u00A0ok")]
    [InlineData("[99999999999#smile][-99999999999#x]", "[99999999999#smile][-99999999999#x]")]
    [InlineData("[-2147483647#max]", "<color=#0000ffff>max</color>")]
    [InlineData("[-#]", "[-#]")]
    [InlineData("[-4#]]", "<color=#0000ffff>]</color>")]
    [InlineData("[-1#a[2#b]", "<color=#0000ffff>a[2#b</color>")]
    [InlineData("[-1#<b>x</b>]", "<color=#0000ffff><b>x</b></color>")]
    [InlineData("[٣#smile]", "[٣#smile]")]
    public void Mark_up_becomes_rich_text_and_bad_tags_stay_as_written(string markup, string output)
    {
        var chat = Chat();
        // The setter converts, and the getter returns the rich text rather than what was assigned.
        chat.Text = markup;
        Assert.Equal(output, chat.Text);
        // Draws the result as well, so that layout has to cope with the hostile lines.
        _ui.Frame();
    }

    [Fact]
    public void A_line_with_a_number_out_of_range_keeps_the_rest_of_its_tags()
    {
        var chat = Chat();
        chat.Text = "[-9999999999#a][-5#guild][#smile]";
        Assert.Equal("guild", Assert.Single(chat.Links).name);
        Assert.Single(chat.Emoji);
        Assert.StartsWith("[-9999999999#a]", chat.Text);
    }

    [Fact]
    public void With_the_mark_up_off_only_spaces_change()
    {
        var chat = Chat();
        // Must be switched off before the text is assigned, because the conversion happens in the
        // setter.
        chat.isActiveChatText = false;
        chat.Text = "[-1#a] b";
        Assert.Equal($"[-1#a]{Nbsp}b", chat.Text);
        Assert.Empty(chat.Links);
    }

    /// <summary>
    /// A channel is scaled to 255 and its fraction dropped: 0.5 gives 127.5 and is written 7f, not
    /// 80. 0.2 gives 51, written 33.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, "#0000ffff")]
    [InlineData(1f, 0.5f, 0f, 1f, "#ff7f00ff")]
    [InlineData(0.2f, 0.6f, 1f, 1f, "#3399ffff")]
    public void Colours_become_eight_lower_case_digits(float r, float g, float b, float a, string text) =>
        Assert.Equal(text, Chat().GetColorStrByColor(new Color(r, g, b, a)));

    [Fact]
    public void The_display_form_keeps_brackets_around_links()
    {
        var chat = Chat();
        chat.linkColor = Color.White;
        // Assigning the same tag to Text would give "Rank" without the brackets.
        Assert.Equal("<color=#ffffffff>[Rank]</color>", chat.FomatStr("[-4#Rank]"));
        Assert.Equal($"<quad size=24 width=1 />{Nbsp}[#zzz]", chat.FomatStr("[#smile] [#zzz]"));
        // FomatStr only returns its result and leaves the element's own text untouched.
        Assert.Equal(string.Empty, chat.Text);
    }

    [Fact]
    public void The_perfect_width_measures_mark_up_as_plain_characters()
    {
        var chat = Chat();
        // The tag's brackets and number are measured too, so the marked-up string is wider than
        // the name alone.
        Assert.True(chat.getPerfectWidthByStr("[-1#abcdef]") > chat.getPerfectWidthByStr("abcdef"));
        // At a width of 40 the five words wrap onto more lines than one word does.
        Assert.True(chat.getPerfectHeightByStr("word word word word word", 40) > chat.getPerfectHeightByStr("word", 40));
    }

    [Fact]
    public void Emoji_quads_sit_on_the_quad_tag_and_draw_from_one_child_per_atlas()
    {
        var chat = Chat();
        chat.Text = "ab[#smile]c[#cat][#wink][#star]";
        _ui.Frame();
        // The quad tag's first character starts at output index 2: vertices 8..11 are the emoji, its glyph hidden.
        var emoji = chat.Emoji[8];
        var text = chat.Vertices;
        for (var j = 0; j < 4; j++)
        {
            Assert.Equal(text[8 + j].position, emoji._Pos[j]);
            // All four corners share one texture point, so the quad tag's own glyph shows nothing
            // beneath the emoji.
            Assert.Equal(Vector2.Zero, text[8 + j].uv0);
        }
        Assert.True(emoji._Pos[1].X - emoji._Pos[0].X > 20, "the emoji is a font size wide");
        // The height equals the font size of 24, compared to one decimal place.
        Assert.Equal(24, emoji._Pos[0].Y - emoji._Pos[3].Y, 1);

        var atlas0 = chat.AtlasGraphic(0)!;
        Assert.Equal("0", atlas0.Name);
        Assert.Same(_registry.atlasAssets[0].texSource, atlas0.MainTexture);
        Assert.Equal(ChatAtlasGraphicConfig.EmojiShaderName, atlas0.MaterialForRendering.ShaderName);
        Assert.Equal(4f, atlas0.MaterialForRendering.GetFloat(SpriteGraphic.SpeedProperty));
        // The groups in these atlases have one frame each, and the animation keyword is off.
        Assert.False(atlas0.MaterialForRendering.IsKeywordEnabled(SpriteGraphic.AnimationKeyword));
        // Two emoji of atlas 0 (smile, wink): eight vertices with their frames' UVs, in text order.
        Assert.Equal(8, atlas0.Vertices.Count);
        // Two quads of two triangles need 2 x 6 = 12 indices.
        Assert.Equal(12, atlas0.Vertices.IndexCount);
        Assert.Equal(emoji._Pos[0], atlas0.Vertices[0].position);
        Assert.Equal(new Vector2(0, 1), atlas0.Vertices[0].uv0);
        // Vertex 6 is the third corner of the second quad. That quad is the wink, because the cat
        // before it in the text belongs to atlas 1.
        Assert.Equal(_registry.atlasAssets[0].listSpriteGroup[1].spriteInfoList[0].uv[2], atlas0.Vertices[6].uv0);
        Assert.Equal(4, chat.AtlasGraphic(1)!.Vertices.Count);
        Assert.Equal("2", chat.AtlasGraphic(2)!.Name);

        // A later text without atlas 2 clears its mesh and keeps its object.
        var star = chat.AtlasGraphic(2)!;
        chat.Text = "[#smile]";
        _ui.Frame();
        Assert.Same(star, chat.AtlasGraphic(2));
        Assert.Equal(0, star.Vertices.Count);
        Assert.Equal(4, chat.AtlasGraphic(0)!.Vertices.Count);
    }

    [Fact]
    public void A_wrapped_link_gets_a_box_per_line_and_an_underline_under_each()
    {
        // The narrow rectangle forces the link to wrap.
        var chat = Chat(new Vector2(200, 200));
        chat.linkColor = new Color(1, 0, 0, 1);
        chat.Text = "go [-7#alpha beta gamma delta] now";
        _ui.Frame();
        var link = Assert.Single(chat.Links);
        Assert.True(link.boxes.Count >= 2, $"{link.boxes.Count} boxes");
        Assert.True(link.boxes[1].y < link.boxes[0].y, "the second box is on a lower line");
        // The text's quads, then one underline quad per box, in the link colour, a tenth of the font size thick.
        var output = chat.Text.Length;
        var vertices = chat.Vertices;
        // Characters inside colour tags keep their quads, so underlines begin after four vertices
        // for each character of the rich text.
        Assert.Equal(4 * output + 4 * link.boxes.Count, vertices.Count);
        for (var b = 0; b < link.boxes.Count; b++)
        {
            var box = link.boxes[b];
            var v = 4 * output + 4 * b;
            // The first corner is the top left, 2.4 above the box's bottom edge: a tenth of the
            // font size of 24. Two corners on is the bottom right, on the edge itself.
            Assert.Equal(new Vector3(box.x, box.y + 2.4f, 0), vertices[v].position);
            Assert.Equal(new Vector3(box.x + box.width, box.y, 0), vertices[v + 2].position);
            Assert.Equal(new Color32(255, 0, 0, 255), vertices[v].color);
            Assert.NotEqual(Vector2.Zero, vertices[v].uv0);
        }
    }

    [Fact]
    public void A_click_in_any_box_of_a_link_reaches_the_callback_then_the_event_once()
    {
        var chat = Chat(new Vector2(200, 200));
        chat.Text = "go [-7#alpha beta gamma delta] [-8#next]";
        _ui.Frame();
        var calls = new List<string>();
        chat.HrefClickLuaCall = h => calls.Add($"call {h.id} {h.name}");
        chat.OnHrefClick.AddListener((name, id) => calls.Add($"event {id} {name}"));
        var link = chat.Links[0];
        foreach (var box in link.boxes)
        {
            _ui.Click(Screen(chat, box.center));
        }
        // One click per box must give one pair, callback first and then event. The id is the tag's
        // number without its minus.
        var expected = Enumerable.Repeat(new[] { $"call 7 alpha{Nbsp}beta{Nbsp}gamma{Nbsp}delta", $"event 7 alpha{Nbsp}beta{Nbsp}gamma{Nbsp}delta" }, link.boxes.Count).SelectMany(x => x);
        Assert.Equal(expected, calls);

        calls.Clear();
        _ui.Click(Screen(chat, chat.Links[1].boxes[0].center));
        Assert.Equal(new[] { "call 8 next", "event 8 next" }, calls);
        calls.Clear();
        _ui.Click(Screen(chat, new Vector2(-99, -99)));
        Assert.Empty(calls);
    }

    [Fact]
    public void A_link_cut_off_by_the_rectangle_has_no_box()
    {
        // The rectangle is too small for the whole line, so the link at the end is still recorded
        // but never laid out.
        var chat = Chat(new Vector2(100, 30));
        chat.Text = "one two three four five six seven [-1#hidden]";
        _ui.Frame();
        Assert.Empty(chat.Links[0].boxes);
    }

    [Fact]
    public void A_ten_thousand_character_line_is_converted_and_drawn()
    {
        var chat = Chat(new Vector2(800, 600));
        chat.HorizontalOverflow = HorizontalWrapMode.Overflow;
        chat.VerticalOverflow = VerticalWrapMode.Overflow;
        // The unit has 18 characters, and 555 of them fill 9,990. The last 10 characters are
        // "[-1#x][#sm", which adds a 556th link but no further emoji, as that tag is cut off. The
        // bracket ending each unit stands before the next tag and must not spoil it.
        var line = string.Concat(Enumerable.Repeat("[-1#x][#smile]abc[", 10000 / 18 + 1))[..10000];
        chat.Text = line;
        _ui.Frame();
        Assert.Equal(556, chat.Links.Count);
        Assert.Equal(555, chat.Emoji.Count);
        // The rich text is longer than one graphic holds: what fits is laid out, links beyond it get no box.
        var laidOut = Math.Min(chat.Text.Length, TextGenerator.MaxCharacters);
        Assert.NotEmpty(chat.Links[0].boxes);
        Assert.Empty(chat.Links[^1].boxes);
        // Counts four vertices per laid-out character plus four per underline; links without boxes
        // add nothing.
        Assert.Equal(4 * laidOut + 4 * chat.Links.Sum(l => l.boxes.Count), chat.Vertices.Count);
    }

    [Fact]
    public void A_duplicate_emoji_name_is_reported_and_the_other_emoji_stay()
    {
        using var log = new Engine.Tests.LogCapture();
        var registry = new SceneObject("second registry");
        registry.SetActive(false);
        var config = registry.AddComponent<ChatAtlasGraphicConfig>();
        config.atlasAssets = [Atlas("smile", "smile", "grin"), Atlas("cat")];
        registry.SetActive(true);
        // The registry activated last takes over as the instance, in place of the one from the
        // constructor.
        Assert.Same(config, ChatAtlasGraphicConfig.instance);
        Assert.Equal(new[] { "cat", "grin", "smile" }, config.spriteAssetDic.Keys.Order());
        Assert.Single(log.Lines, l => l.Type == Engine.Logging.LogType.Error && l.Text.Contains("smile"));
        SceneObject.Destroy(registry);
        // The destruction takes effect with the frame, so the instance is checked only afterwards.
        _ui.Frame();
        Assert.Null(ChatAtlasGraphicConfig.instance);
        // The constructor's registry also has a "smile", but it does not become the instance
        // again, so the tag stays as written.
        Assert.Equal("[#smile]", Chat().FomatStr("[#smile]"));
    }

    [Fact]
    public void The_second_registry_takes_each_atlas_picture_from_its_texture_list_and_the_chat_ignores_it()
    {
        var picture = new Texture2D(8, 8) { Name = "group picture" };
        var obj = new SceneObject("group");
        obj.SetActive(false);
        var group = obj.AddComponent<AtlasGraphicGroup>();
        group.textureSource = [picture];
        // The asset has no picture of its own; on activation it receives the texture at its own
        // index in the list.
        group.atlasAssets = [new AtlasAsset { listSpriteGroup = [new ChatSpriteGroupInfo { tag = "coin" }] }];
        obj.SetActive(true);
        Assert.Same(picture, group.spriteAssetDic["coin"].texSource);
        Assert.Same(picture, group.atlasAssets[0].texSource);
        var chat = Chat();
        chat.Text = "[#coin]";
        // The chat looks names up in ChatAtlasGraphicConfig, which has no "coin", so the tag is
        // treated as unknown.
        Assert.Equal("[#coin]", chat.Text);
    }

    /// <summary>A point of the chat element's space on the overlay canvas's screen.</summary>
    private static Vector2 Screen(ChatText chat, Vector2 local)
    {
        var world = Vector3.Transform(new Vector3(local, 0), chat.Transform.LocalToWorld);
        return new Vector2(world.X, world.Y);
    }
}
