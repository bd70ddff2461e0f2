namespace GameHost.Framework.Audio;

public partial class AudioManager
{
    [Scripting.LuaBind("AudioManager")]
    public enum AuidoPlayState
    {
        /// <summary>Waiting for its delay, or fading in.</summary>
        readyPlay = 1,
        play = 2,

        /// <summary>Fading out.</summary>
        readyStop = 3,

        /// <summary>Idle or recycled.</summary>
        stop = 4,
    }
}
