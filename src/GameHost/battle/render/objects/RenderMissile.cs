public class RenderMissile : RenderOther
{
    protected override void OnInitStart() => poolType = RenderPool.bullet;
}
