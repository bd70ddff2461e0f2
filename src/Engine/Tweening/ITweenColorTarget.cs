using Engine.Core;

namespace Engine.Tweening;

/// <summary>A component whose colour tweens may drive (UI graphics).</summary>
public interface ITweenColorTarget
{
    Color TweenColor { get; set; }
}
