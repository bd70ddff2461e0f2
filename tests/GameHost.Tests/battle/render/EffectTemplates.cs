/*
 * Turns typed effect rows into the nested script tables that GameDataManager reads, so a test can
 * define effects without a config script. Load builds one HostTable for each Row, appends them in
 * argument order to an outer list and hands that list over in a single ReLoadEffectConfig call.
 */
using System.Numerics;
using GameHost.BattleLogic.Templates;
using GameHost.LuaBridge.Tables;

namespace GameHost.Tests.Battle.Render;

/// <summary>Effect, sound and trap templates loaded through the scripts' reload calls, from rows written in tests.</summary>
public static class EffectTemplates
{
    /// <summary>
    /// The defaults give a usable effect from an Id alone, so a test names just the columns it
    /// depends on.
    /// </summary>
    public sealed record Row(int Id, int EffectType = 1, string Name = "", int LocationType = 3, string Bone = "", float DeltaPos = 0,
        Vector3 RelativePos = default, float Angle = 0, float LastTime = 1, float Delay = 0, float Scale = 1, int SoundId = 0,
        int ForceFinish = 0, int CanHide = 0, int MissTime = 0, (string Clip, double Delay)[]? Animations = null);

    public static void Load(params Row[] rows)
    {
        var table = new HostTable();
        foreach (var r in rows)
        {
            var row = new HostTable
            {
                ["id"] = r.Id, ["EffectType"] = r.EffectType, ["EffectName"] = r.Name, ["LocationType"] = r.LocationType, ["BoneName"] = r.Bone,
                ["DeltaPos"] = r.DeltaPos, ["RelativePos"] = new HostTable { r.RelativePos.X, r.RelativePos.Y, r.RelativePos.Z },
                ["Angle"] = r.Angle, ["LastTime"] = r.LastTime, ["Delay"] = r.Delay, ["Scale"] = r.Scale, ["SoundId"] = r.SoundId,
                ["ForceFinish"] = r.ForceFinish, ["CanHide"] = r.CanHide, ["MissTime"] = r.MissTime,
            };
            // Null leaves the Animations key out of the row, while an empty array still writes an
            // empty list. Each entry is positional, clip first and delay second.
            if (r.Animations is { } anims)
            {
                var list = new HostTable();
                foreach (var (clip, delay) in anims) list.Add(new HostTable { clip, delay });
                row["Animations"] = list;
            }
            table.Add(row);
        }
        GameDataManager.Instance().ReLoadEffectConfig(table);
    }
}
