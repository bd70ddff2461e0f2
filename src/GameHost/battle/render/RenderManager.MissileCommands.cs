/*
 * Carries out the commands for objects in renderOthers: it creates missiles, hands them their next
 * positions and rotations, and passes on circling and tracing data. Only creation adds to the
 * table; the other handlers look the id up and leave an unknown one alone, because a missile may
 * be gone before its last commands arrive. The movement itself is left to the object, which gets
 * its time in the manager's step.
 */
using System.Numerics;
using GameHost.BattleRender.Objects;
using GameHost.LuaBridge.Tables;
using Scripting;
using static GameHost.BattleRender.RenderCommandReader;
using K = GameHost.BattleRender.CommandKeys;

namespace GameHost.BattleRender;

/// <summary>The missiles' commands: creating them, moving and turning them, their circling and their tracing end.</summary>
public partial class RenderManager
{
    // 4
    [LuaHidden]
    public void AddMissileAction(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        var model = Text(data, K.Param1);
        var position = Vec3(data, K.Param2);
        var angle = Float(data, K.Param3);
        var speed = Float(data, K.Param4);
        var scale = Float(data, K.Param5);
        // If the id already holds a missile, that one is kept as it is and the values read above
        // are not applied.
        CreateRenderOther<RenderMissile>(RenderPool.bullet, id, model, position, angle, speed, scale);
    }

    // 7
    [LuaHidden]
    public void SyncOtherPositionAction(ScriptTable data)
    {
        Number(data, K.receiver);
        // Param1 and Param2 run in parallel: the object named by element i gets position i, and
        // the id list sets the count.
        using var ids = Table(data, K.Param1, required: true);
        using var positions = Table(data, K.Param2, required: true);
        using var unused = Table(data, K.Param3, required: true);
        var count = ids.Length;
        for (var i = 1; i <= count; i++)
        {
            var idValue = ids[i];
            idValue.Dispose();
            var id = (int)ScriptNumbers.StrictNumber(idValue, "Param1[" + i + "]");
            if (!renderOthers.TryGetValue(id, out var other))
            {
                BattleLog.Log(string.Format(NotThereLine, id));
                // One missing object must not hold up the rest of the list.
                continue;
            }
            var position = positions[i];
            try
            {
                // An entry that is no table becomes the origin: with ids {7, 9} and a single
                // position, object 9 is sent to (0, 0, 0).
                var vector = position.Kind == ScriptValueKind.Table ? VectorOf(position.Table, 3).AsVector3() : Vector3.Zero;
                other.SetNextPosition(vector);
            }
            finally
            {
                position.Dispose();
            }
        }
    }

    // 32
    [LuaHidden]
    public void SyncMissilePositionAction(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        var position = Vec3(data, K.Param1);
        // A missing object is passed over without the log line that the list form writes.
        if (renderOthers.TryGetValue(id, out var other)) other.SetNextPosition(position);
    }

    // 46
    [LuaHidden]
    public void AutoDestroyTraceMissile(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        // Leaves before the other keys are read, so for an object that is gone their content does
        // not matter.
        if (!renderOthers.TryGetValue(id, out var other)) return;
        var target = Int(data, K.target);
        var hit = Vec3(data, K.hitPos);
        other.TraceAndAutoRelease(target, hit);
    }

    // 49
    [LuaHidden]
    public void SetOtherCircleAction(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        var x = Float(data, K.Param1);
        var z = Float(data, K.Param2);
        var speed = Float(data, K.Param3);
        var tracer = Int(data, K.Param4);
        // Here the lookup comes last, so a key that cannot be read fails the command even when the
        // object no longer exists.
        if (renderOthers.TryGetValue(id, out var other)) other.SetCircileInitData(x, z, speed, tracer);
    }

    // 52
    [LuaHidden]
    public void SyncOtherRotation(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        if (!renderOthers.TryGetValue(id, out var other)) return;
        other.SetRotation(Float(data, K.Param1));
    }
}
