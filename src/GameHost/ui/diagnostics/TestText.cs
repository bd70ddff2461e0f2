using Engine.Scene;
using Engine.UI;
using GameHost.UI.Text;

namespace GameHost.UI.Diagnostics;

/// <summary>Developer check: splits its own text into rich-text runs before the first frame and keeps them.</summary>
public class TestText : Component
{
    public List<RichTextRoll.RollInfo> pieces = new();

    protected override void OnFirstFrame()
    {
        if (SceneObject.GetComponent<UIText>() is { } text) pieces = RichTextRoll.GetRollInfoList(text.Text);
    }
}
