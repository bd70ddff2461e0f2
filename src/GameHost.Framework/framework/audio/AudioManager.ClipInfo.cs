using Engine.Audio;
using Engine.Scene;

namespace GameHost.Framework.Audio;

public partial class AudioManager
{
    /// <summary>One clip; records and their objects are recycled.</summary>
    public sealed class ClipInfo
    {
        public int id;

        /// <summary>The bundle record, one reference while held.</summary>
        public JASyncAssetBundle? jsab;

        public string clipName = string.Empty;

        /// <summary>The clip's object, a child of <see cref="clipAudioParent"/> named after the clip.</summary>
        public SceneObject? g;

        public SoundSource? audio;

        /// <summary>Play time limit in seconds; 0 or less plays until deleted.</summary>
        public float maxTime;

        public float curTime;

        /// <summary>Start delay, seconds.</summary>
        public float delayTime;

        public AuidoPlayState state = AuidoPlayState.stop;

        /// <summary>The caller's sound type: key of the type volumes and the stop list.</summary>
        public int type;

        /// <summary>1 sound, 3 voice, any other value neither.</summary>
        public int baseType;

        public bool isLoading;
        public bool isDelete;
        public float volume = 1f;
        public float baseVolume = 1f;

        /// <summary>The clip's id within its selection group; negative: in no group.</summary>
        public int selectId = -1;

        /// <summary>The selection group.</summary>
        public int seletType;

        /// <summary>The record's own bundle arrival callback, made at its first load.</summary>
        internal Action<JASyncAssetBundle?>? arrived;
    }
}
