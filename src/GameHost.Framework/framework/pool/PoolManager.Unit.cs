using Engine.Scene;

namespace GameHost.Framework.Pool;

public partial class PoolManager
{
    /// <summary>The pool of one type and bundle path: the template's bundle record (one reference) and the parked instances.</summary>
    public sealed class Unit
    {
        public JASyncAssetBundle? jsab;

        public Queue<SceneObject> gs = new();
    }
}
