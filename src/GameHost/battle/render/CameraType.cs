/*
 * Tells cameras apart by role; AddMainCamera creates its camera with mianCamera.
 */
namespace GameHost.BattleRender;

[Scripting.LuaBind()]
public enum CameraType
{
    mianCamera = 0,
    uiCamera = 1,
}
