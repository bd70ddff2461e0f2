using Scripting.Loop;

namespace GameHost.LuaBridge;

/// <summary>The host's name for a state loop's frame action: the battle hangs its per-frame step there.</summary>
public static class LuaBeatLoopFrameHook
{
    extension(LuaBeatLoop loop)
    {
        /// <summary>The battle's frame hook: the loop's frame action.</summary>
        public Action<float>? renderAction
        {
            get => loop.FrameAction;
            set => loop.FrameAction = value;
        }
    }
}
