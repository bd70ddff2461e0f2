namespace GameHost.Framework.Audio;

public partial class AudioManager
{
    /// <summary>One background track request.</summary>
    public sealed class AudioInfo
    {
        public string audioName = string.Empty;
        public string bundleName = string.Empty;

        /// <summary>Fade-in length, seconds.</summary>
        public float startDelayTime;

        /// <summary>Fade-out length, seconds.</summary>
        public float endDelayTime;

        /// <summary>The bundle record (one reference) once it has arrived.</summary>
        public JASyncAssetBundle? jsab;

        public float curTime;
        public AuidoPlayState state = AuidoPlayState.stop;
        public float volume = 1f;
        public float baseVolume = 1f;
    }
}
