using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Scripting;

namespace GameHost.UI;

/// <summary>The battle's auto-mode indicator: steps a pointer round a circle while on, with a sprite for each state.</summary>
[LuaBind]
public class BattleAutoCircleAnim : Component
{
    public float angleSpeed = 10;
    public float angleSpace = 10;
    public Sprite? activeSprite;
    public Sprite? unActiveSprite;
    public Image? pointImage;
    private Transform? tr;
    private float time;
    private bool isPlay;

    protected override void OnFirstFrame() => tr = Transform;

    protected override void OnFrame()
    {
        if (!isPlay) return;
        // A step, not a smooth turn: the pointer jumps angleSpace degrees once that much time has gathered.
        if (angleSpace > time * angleSpeed) time += Runtime.Clock.FrameTime;
        else
        {
            time = 0;
            var t = tr ?? Transform;
            t.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angleSpace * MathF.PI / 180f);
        }
    }

    public void Play(bool isPlay)
    {
        time = 0;
        this.isPlay = isPlay;
        if (pointImage is not null) pointImage.Sprite = isPlay ? activeSprite : unActiveSprite;
    }
}
