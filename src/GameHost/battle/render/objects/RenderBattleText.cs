using System.Numerics;
using Engine.Scene;

/// <summary>
/// A floating battle text over a unit. For now it keeps its style and text and releases itself when its
/// time is up; the glyph mesh is not built yet.
/// </summary>
public class RenderBattleText : RenderNoIdOther
{
    public Config? config;
    public string? text;
    public float curTime;
    public SceneObject? followSceneObject;

    public int TickCount { get; private set; }

    public void SetConfig(SceneObject? g, Config style, string? text)
    {
        followSceneObject = g;
        config = style;
        this.text = text;
    }

    public override void Tick(float tDeltaTime)
    {
        TickCount++;
        if (config is null) return;
        curTime += tDeltaTime;
        if (config.limitTime > 0 && curTime >= config.limitTime) Battle.Instance().RenderManager?.DestroyForRenderNoIdList(this);
    }

    /// <summary>One battle-text style.</summary>
    public class Config
    {
        public AtalsData atalsData = new();
        public float space;
        public float defaultWidth = 1f;
        public float limitTime = 3f;
        public string? prefabName;
        public Vector2 centerOffset = new(-0.5f, -0.5f);
        public Vector2 offsetRange = new(0.1f, 0.1f);
        public bool isRenderOnScreen = true;
    }

    /// <summary>The atlas grid of a style and its glyphs by name.</summary>
    public class AtalsData
    {
        public float row;
        public float column;
        public Dictionary<string, SpriteData> spriteDic = new();
    }

    public record struct SpriteData(string name, int row, int column);
}
