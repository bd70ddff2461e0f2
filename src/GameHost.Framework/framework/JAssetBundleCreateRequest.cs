using Scripting;

namespace GameHost.Framework;

/// <summary>A polled request that waits until its bundle record (and everything the record waits for) has finished.</summary>
[LuaBind]
public class JAssetBundleCreateRequest : BaseRoutineOperation
{
    public JASyncAssetBundle core;

    public JAssetBundleCreateRequest(string assetBundlePath, bool main)
    {
        JASyncAssetBundle.LoadAssetBundle(assetBundlePath, out core, main);
    }

    public override bool IsDone()
    {
        var isFinish = true;
        core.Tick(ref isFinish);
        return isFinish;
    }
}
