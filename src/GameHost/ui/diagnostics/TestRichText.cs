using Engine.Scene;
using GameHost.UI.Text;

namespace GameHost.UI.Diagnostics;

/// <summary>Developer check: splits <see cref="richText"/> into rich-text runs once per click request.</summary>
public class TestRichText : Component
{
    public bool isClick;
    public string richText = string.Empty;

    protected override void OnFrame()
    {
        if (!isClick) return;
        isClick = false;
        RichTextRoll.GetRollInfoList(richText);
    }
}
