using System.Diagnostics.CodeAnalysis;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;
using Scripting;

namespace GameHost.UI.Chat;

/// <summary>
/// The scene-wide emoji registry: every emoji name of its atlases mapped to its atlas index, picture and group.
/// The live one of a launch is <see cref="instance"/> from its creation to its destruction.
/// </summary>
[LuaBind]
public sealed class ChatAtlasGraphicConfig : Component
{
    /// <summary>The shader name the emoji materials are made with (one of our UI programs).</summary>
    public const string EmojiShaderName = Engine.Rendering.ShaderNames.UiChatEmoji;

    /// <summary>The emoji atlases; an atlas's position here is its atlas index.</summary>
    public ChatAtlasAsset[] atlasAssets = [];

    /// <summary>The shader every atlas material is made from.</summary>
    public string shader = EmojiShaderName;

    [LuaHidden]
    public readonly Dictionary<string, SpriteAssetInfo> spriteAssetDic = new(StringComparer.Ordinal);

    /// <summary>The live registry of the launch the calling script runs in.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "a script-facing class-wide value: it reads the launch the calling script runs in")]
    public static ChatAtlasGraphicConfig? instance => Engine.LaunchServices.Current.Find<Live>()?.Config;

    /// <summary>The live registry of the runtime's launch (host components ask through their own runtime).</summary>
    internal static ChatAtlasGraphicConfig? Of(Engine.EngineRuntime runtime) => runtime.Services.Find<Live>()?.Config;

    /// <summary>One registered emoji.</summary>
    public sealed class SpriteAssetInfo
    {
        public int atalsId;
        public Texture? texSource;
        public ChatSpriteGroupInfo spriteGroupInfo = null!;
    }

    protected override void OnCreate()
    {
        Runtime.Services.Get<Live>().Config = this;
        OnInit();
    }

    /// <summary>Fills the map from the atlases in order. A duplicate name is reported once and skipped, so one bad group loses no other emoji.</summary>
    public void OnInit() => Fill(spriteAssetDic, atlasAssets, "emoji registry", Name);

    /// <summary>
    /// Maps every group name of <paramref name="atlases"/> to its atlas index, picture and group (both registries
    /// fill theirs this way); a duplicate name is reported once and skipped.
    /// </summary>
    internal static void Fill(Dictionary<string, SpriteAssetInfo> into, IReadOnlyList<ChatAtlasAsset?> atlases, string registry, string name)
    {
        into.Clear();
        for (var i = 0; i < atlases.Count; i++)
        {
            var atlas = atlases[i];
            if (atlas is null) continue;
            foreach (var group in atlas.listSpriteGroup)
            {
                if (group is null) continue;
                if (!into.TryAdd(group.tag, new SpriteAssetInfo { atalsId = i, texSource = atlas.texSource, spriteGroupInfo = group }))
                    ConsoleLog.Error($"{registry} '{name}': the name '{group.tag}' of atlas {i} is registered already; it is skipped");
            }
        }
    }

    protected override void OnDestroyed()
    {
        if (Runtime.Services.Find<Live>() is { } live && ReferenceEquals(live.Config, this)) live.Config = null;
    }

    /// <summary>The launch's live registry.</summary>
    private sealed class Live
    {
        public ChatAtlasGraphicConfig? Config;
    }
}
