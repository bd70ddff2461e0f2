using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace GameHost.BattleRender.Objects;

/// <summary>
/// The health-board anchor of a unit or trap: an empty node "board" on the boards' canvas that follows a
/// point of the model (in the model's own frame) from the battle camera's view onto the board camera. The
/// scripts hang their bars and marks under it.
/// </summary>
[Scripting.LuaBind()]
public class RenderBoard
{
    public Canvas? canvas;
    public Vector3 localPosition;
    public Transform? actorTr;
    public Transform? tr;
    public SceneObject? g;
    private RectTransform? _rect;

    public RenderBoard(SceneObject? actorObj, Vector3 position)
    {
        actorTr = actorObj?.Transform;
        localPosition = position;
        var scene = Battle.IsEnterBattle ? Battle.Instance().sceneinfor : null;
        canvas = scene?.battleCanvas;
        if (canvas is not { IsAlive: true }) return;
        g = new SceneObject("board") { Layer = SceneInfor.battleBloodLayer };
        g.SetParent(canvas.SceneObject, false);
        _rect = g.AddComponent<RectTransform>();
        tr = g.Transform;
        RenderOnScreen();
    }

    public void Update()
    {
        if (actorTr is not null && actorTr.SceneObject.IsAlive) RenderOnScreen();
    }

    public void Release()
    {
        if (g is { IsAlive: true }) SceneObject.Destroy(g);
        g = null;
        tr = null;
        _rect = null;
        actorTr = null;
    }

    public void AddSceneObject(SceneObject? obj)
    {
        if (obj is null || g is null) return;
        obj.SetParent(g, false);
        obj.Layer = g.Layer;
    }

    public Transform? GetRoot() => tr;

    public void Hide(bool isHide) => g?.SetActive(!isHide);

    private void RenderOnScreen()
    {
        var scene = Battle.IsEnterBattle ? Battle.Instance().sceneinfor : null;
        if (scene?.battleBloodCamera is not { } boardCamera || scene.battleCamera is not { } battleCamera || tr is null || actorTr is null) return;
        var anchor = Vector3.Transform(localPosition, actorTr.LocalToWorld);
        var world = OverlayPlacement.OnOverlay(anchor, battleCamera, boardCamera);
        if (_rect is { IsAlive: true }) BoardCanvas.PlaceAt(_rect, world);
    }
}
