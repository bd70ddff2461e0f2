/*
 * Carries out the two aiming commands. The arrow is drawn by the line object of GlobalInfor, while
 * the circle is one scene object that moves from target to target by being re-parented, with one
 * material whose keyword sets its look. Since both outlast a command, each showing must set the
 * parent, the local position and the keyword again.
 */
using System.Numerics;
using GameHost.BattleLogic.Actors;
using GameHost.BattleRender.Objects;
using GameHost.LuaBridge.Tables;
using Scripting;
using static GameHost.BattleRender.RenderCommandReader;
using K = GameHost.BattleRender.CommandKeys;

namespace GameHost.BattleRender;

/// <summary>The aiming marks' commands: the arrow of a drag and the selection circle under a unit or trap.</summary>
public partial class RenderManager
{
    private const string SecondTexKeyword = "USESECONDTEX";

    // 5
    [LuaHidden]
    public void ShowArrowAction(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        var show = Bool(data, K.Param1);
        var point = Vec3(data, K.Param2);
        // The value is not used, but the read makes the command fail when Param3 is missing or not
        // a number. The parameters are checked before a hide as well.
        Number(data, K.Param3);
        var attack = Bool(data, K.Param4);
        var line = GlobalInfor.Instance?.drawLine;
        if (!show)
        {
            line?.HideTip();
            return;
        }
        // Draws only when the unit is known and has its scene object; the target is raised by 1,
        // so (3, 0, 5) becomes (3, 1, 5).
        if (line is not null && renderActors.TryGetValue(id, out var view) && view.thisSceneObject is { } model)
            line.DrawTip(model.Transform, point + Vector3.UnitY, attack);
    }

    // 6
    [LuaHidden]
    public void ShowCircleAction(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        // Not loaded yet, or gone with a model it was left under: nothing to show.
        if (circle is not { IsAlive: true } || cirMat is null) return;
        // Traps and units are kept in separate maps, so the id's kind must be settled before the
        // lookup.
        if (IsTrickId(id))
        {
            if (!renderTricks.TryGetValue(id, out var trick)) return;
            var show = Bool(data, K.Param2);
            if (!show)
            {
                circle.SetActive(false);
                return;
            }
            circle.SetActive(true);
            if (trick.GetSelectObj() is not { } selectable) return;
            circle.SetParent(selectable, false);
            // Set after re-parenting because a local position is relative to the current parent.
            circle.Transform.LocalPosition = trick.entry?.circle_point ?? Vector3.Zero;
            cirMat.EnableKeyword(SecondTexKeyword);
            return;
        }
        if (!renderActors.TryGetValue(id, out var view)) return;
        var showOnUnit = Bool(data, K.Param2);
        if (!showOnUnit)
        {
            circle.SetActive(false);
            return;
        }
        circle.SetActive(true);
        if (view.thisSceneObject is not { } unit) return;
        circle.SetParent(unit, false);
        view.lockCircle = circle;
        circle.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        // Team_1 units clear the keyword, which may still be set from the last target. A unit of
        // another team, or one without a logicCore, sets it, as traps do.
        if (view.logicCore?.team == ETeam.Team_1) cirMat.DisableKeyword(SecondTexKeyword);
        else cirMat.EnableKeyword(SecondTexKeyword);
    }
}
