using XvGame;

/// <summary>
/// A free-standing effect placed by the play-scene-effect command. For now it counts its time and, when
/// its template gives it a lifetime, asks the manager to release it (this object only) at the end.
/// </summary>
public class RenderSceneEffect : RenderIdOther
{
    public float limitTime = -1;
    public float curTime;
    public EffectEntry? ee;

    public int TickCount { get; private set; }

    protected override void OnInitStart()
    {
        limitTime = -1;
        curTime = 0;
        ee = param as EffectEntry;
    }

    protected override void OnInitEnd()
    {
        if (ee is not null && ee.LastTime > 0) limitTime = ee.LastTime;
    }

    public override void Tick(float tDeltaTime)
    {
        TickCount++;
        if (!isInit || limitTime < 0) return;
        curTime += tDeltaTime;
        if (curTime >= limitTime) Battle.Instance().RenderManager?.DestroyForRenderIdList(this);
    }
}
