using Engine.Scene;
using Scripting;

namespace GameHost.Framework.Pool;

public partial class PoolManager
{
    /// <summary>The ticket of one handed-out instance; its holder keeps it until it gives the instance back.</summary>
    [LuaBind("PoolManager")]
    public sealed class LoadHandler
    {
        public PoolType type;

        /// <summary>The logical bundle name of the pool.</summary>
        public string bundlePath = string.Empty;

        /// <summary>The instance; null until it has arrived.</summary>
        public SceneObject? g;

        /// <summary>True while the bundle is still loading.</summary>
        public bool isLoad;

        /// <summary>Given back while still loading: the late bundle is released on arrival.</summary>
        public bool isDelete;

        /// <summary>The ticket's slot in the manager's ticket list, or -1.</summary>
        internal int listIndex = -1;

        /// <summary>Given back already: a second give-back must not park an instance that may have a new holder.</summary>
        internal bool givenBack;
    }
}
