/*
 * Builds typed records from script rows for GameDataManager, with one public method per record
 * type. Each reads the id first and then swaps the row for one carrying that id, so the reads that
 * follow go through it. Plain values come from the row's accessors, while nested tables go through
 * ForEachElement or ReadArea, which dispose what they fetch. The class has no state; a bad value
 * throws, and no record is returned.
 */
using System.Numerics;
using GameHost.LuaBridge.Tables;

namespace GameHost.BattleLogic.Templates;

/// <summary>One row → one record, key by key in the records' declared order and by each key's rule.</summary>
internal static class TemplateReaders
{
    /// <summary>
    /// The single lists are filled first, because the combined lists built at the end start from
    /// them.
    /// </summary>
    public static SkillEntry Skill(TemplateRow row)
    {
        var e = new SkillEntry { Id = row.LooseInt("id") };
        row = row.WithId(e.Id);
        e.SkillType = row.LooseInt("SkillType");
        e.CD = row.LooseFloat("CD");
        e.PreAnim = row.Text("PreAnim");
        e.PreTime = row.LooseFloat("PreTime");
        e.ReleaseAnim = row.Text("ReleaseAnim");
        e.ReleaseTime = row.LooseFloat("ReleaseTime");
        e.PostAnim = row.Text("PostAnim");
        e.PostTime = row.LooseFloat("PostTime");
        e.EffectTime = row.LooseFloat("EffectTime");
        e.SearchRange = row.LooseFloat("SearchRange");
        e.DeltaPos = row.LooseFloat("DeltaPos");
        // Has guards these three keys, so an absent key leaves the list null instead of empty.
        if (row.Has("Effect")) e.effects = row.IntList("Effect");
        if (row.Has("SubSkill")) e.SubSkill = row.IntList("SubSkill");
        if (row.Has("EndEffect")) e.EndEffects = row.IntList("EndEffect");

        // The main animation goes in first, even when it is null, so index 0 keeps its meaning:
        // PreAnim "a" with ExtraPreAnim {"b", "c"} gives a, b, c.
        e.PreAnimList.Add(e.PreAnim);
        ForEachElement(row, "ExtraPreAnim", (in ScriptValue v, string _) => e.PreAnimList.Add(GameDataManager.TextOf(v)));
        // Entry 0 is the same list object as e.effects, or null without "Effect", so a change to
        // one shows in the other. Each extra entry is a list of its own.
        e.EffectList.Add(e.effects);
        ForEachElement(row, "ExtraEffect", (in ScriptValue v, string what) => e.EffectList.Add(GameDataManager.IntListOf(v, what)));
        return e;
    }

    /// <param name="whenPresent">true for the reload (optional keys read whenever present), false for a single
    /// template (read only when valid, so false also means absent).</param>
    public static ActorEntry Actor(TemplateRow row, bool whenPresent)
    {
        var e = new ActorEntry { Id = row.LooseInt("id") };
        row = row.WithId(e.Id);
        // The two rules differ for a key set to false: Has lets the reload try to read it, while
        // Valid makes the single template skip it.
        bool Optional(string key) => whenPresent ? row.Has(key) : row.Valid(key);

        e.BornAnim = row.TextOfValue("BornAnim");
        e.ActorType = row.LooseInt("ActorType");
        e.Attack = row.LooseInt("Attack");
        e.ElementType = row.LooseInt("ElementType");
        e.JobType = row.LooseInt("JobType");
        e.Hp = row.LooseInt("Hp");
        e.Mp = row.LooseInt("Mp");
        e.MoveSpeed = row.LooseFloat("MoveSpeed");
        // Read as an integer although the field is a float, unlike the speeds and ranges around
        // it.
        e.AtkSpeed = row.LooseInt("AttackSpeed");
        e.AttackInterval = row.LooseFloat("AttackInterval");
        e.SightRadius = row.LooseFloat("SightRadius");
        e.ChaseRadius = row.LooseFloat("ChaseRadius");
        e.AttackRadius = row.LooseFloat("AttackRadius");
        e.BehaviourID = row.LooseInt("BehaviourID");
        e.Height = row.LooseFloat("Height");
        // The key and the field have different names: "Range" fills Radius.
        e.Radius = row.LooseFloat("Range");
        e.Model = row.TextOfValue("Model");
        if (Optional("DistinctiveColor")) e.DistinctiveColor = GameDataManager.ColorOf(row, "DistinctiveColor");
        e.blood_point = row.Point("blood_point");
        e.mark_point = row.Point("mark_point");
        // The ability keys add to the lists the record already has, while the effect keys below
        // replace theirs. When a key is skipped, the initial empty list remains either way.
        if (Optional("ActiveAbility")) row.AppendInts("ActiveAbility", e.ActiveAbility);
        if (Optional("ExtraAbility")) row.AppendInts("ExtraAbility", e.ExtraAbility);
        e.ModelScale = row.LooseFloat("ModelScale");
        if (Optional("BornEffect")) e.BornEffect = row.IntList("BornEffect");
        if (Optional("OwnEffect")) e.OwnEffect = row.IntList("OwnEffect");
        return e;
    }

    public static EffectEntry Effect(TemplateRow row)
    {
        var e = new EffectEntry { Id = row.LooseInt("id") };
        row = row.WithId(e.Id);
        e.EffectType = row.LooseInt("EffectType");
        e.EffectName = row.Text("EffectName");
        e.LocationType = row.LooseInt("LocationType");
        e.BoneName = row.Text("BoneName");
        e.DeltaPos = row.LooseFloat("DeltaPos");
        e.RelativePos = row.Point("RelativePos");
        e.Angle = row.LooseFloat("Angle");
        e.LastTime = row.LooseFloat("LastTime");
        e.Delay = row.LooseFloat("Delay");
        e.Scale = row.LooseFloat("Scale");
        // The one number in this record read by the strict rule; the others use the loose one.
        e.SoundId = row.StrictInt("SoundId");
        e.ForceFinish = row.LooseInt("ForceFinish");
        ForEachElement(row, "Animations", (in ScriptValue v, string what) =>
        {
            if (v.Kind != ScriptValueKind.Table)
                throw new ScriptDataException($"{what}: an animation must be a table, not a {ScriptNumbers.KindName(v)}");
            // ForEachElement disposes the element as soon as this callback returns, so the record
            // has to store a kept table, not the borrowed one.
            e.AnimationList.Add(v.Table.Keep());
        });
        e.CanHide = row.LooseInt("CanHide");
        e.MissTime = row.LooseInt("MissTime");
        return e;
    }

    public static TrickEntry Trick(TemplateRow row)
    {
        var e = new TrickEntry { id = row.StrictInt("id") };
        row = row.WithId(e.id);
        e.destroy_type = row.StrictInt("destroy_type");
        e.area_type = row.StrictInt("area_type");
        // Has to come after area_type is set, because that number decides how "area_range" is
        // read.
        ReadArea(row, e);
        e.guide_effect = row.StrictInt("guide_effect");
        // For the keys guarded by Valid, nil or false leaves the field at its initial value.
        if (row.Valid("blood_point")) e.blood_point = row.Point("blood_point");
        if (row.Valid("hit_point")) e.hit_point = row.Point("hit_point");
        if (row.Valid("mark_point")) e.mark_point = row.Point("mark_point");
        // The key's spelling is part of the data format and has to match the scripts' tables.
        e.atk_range = row.StrictFloat("attact_range");
        e.rvo_range = row.StrictFloat("rvo_range");
        if (row.Valid("effects")) e.effects = row.Table("effects");
        e.model = row.Text("model");
        if (row.Valid("model_effects")) e.model_effects = row.Table("model_effects");
        if (row.Valid("trigger_param")) e.trigger_param = row.Table("trigger_param");
        e.size = row.StrictFloat("size");
        if (row.Valid("circle_point")) e.circle_point = row.Point("circle_point");
        e.blood_type = row.StrictInt("blood_type");
        return e;
    }

    public static IconEntry Icon(TemplateRow row)
    {
        var e = new IconEntry { id = row.StrictInt("id") };
        row = row.WithId(e.id);
        e.bundle_path = row.Text("bundle_path");
        e.icon_name = row.Text("icon_name");
        return e;
    }

    /// <summary>
    /// Numbers here, isLoop included, go through the strict accessors, so the flag must be a number
    /// in the form StrictInt accepts.
    /// </summary>
    public static SoundEntry Sound(TemplateRow row)
    {
        var e = new SoundEntry { id = row.StrictInt("id") };
        row = row.WithId(e.id);
        e.bundle_path = row.Text("bundle_path");
        e.res_name = row.Text("res_name");
        e.type = row.StrictInt("type");
        e.volume = row.StrictFloat("volume");
        e.delayTime = row.StrictFloat("delayTime");
        e.maxTime = row.StrictFloat("maxTime");
        e.isLoop = row.StrictInt("isLoop");
        return e;
    }

    public static MarkEntry Mark(TemplateRow row)
    {
        var e = new MarkEntry { id = row.StrictInt("id") };
        row = row.WithId(e.id);
        e.icon = row.StrictInt("icon");
        e.shadow = row.StrictInt("shadow");
        return e;
    }

    public static AIEntry AI(TemplateRow row)
    {
        var e = new AIEntry { Id = row.StrictInt("id") };
        row = row.WithId(e.Id);
        // The text comes from "BehaviourID", a key that Actor reads as an integer into a different
        // field.
        e.BehaviourFile = row.Text("BehaviourID");
        e.Param1 = row.Table("Param1");
        e.Param2 = row.Table("Param2");
        e.Param3 = row.Table("Param3");
        e.Param4 = row.Table("Param4");
        e.Param5 = row.Table("Param5");
        e.Param6 = row.Table("Param6");
        e.Param7 = row.Table("Param7");
        e.Param8 = row.Table("Param8");
        return e;
    }

    /// <summary>
    /// Reads "area_range" in the shape the area type calls for and fills only the fields of that
    /// shape; the others keep their initial values.
    /// </summary>
    private static void ReadArea(TemplateRow row, TrickEntry e)
    {
        // The least number of elements per area type. Type 4 may be empty but must still be a
        // table, while an unlisted type gives -1 and returns without looking at "area_range".
        var needed = e.area_type switch { 1 => 1, 2 => 2, 3 => 2, 4 => 0, _ => -1 };
        if (needed < 0) return;
        var value = row.Raw("area_range");
        try
        {
            if (value.Kind != ScriptValueKind.Table)
                throw new ScriptDataException($"{row.Where("area_range")}: area type {e.area_type} needs a table, not a {ScriptNumbers.KindName(value)}");
            var table = value.Table;
            // Only too few elements are refused: type 2 with {3} throws, while {3, 4, 5} sets
            // rangeX to 3 and rangeY to 4 and ignores the 5.
            if (table.Length < needed)
                throw new ScriptDataException($"{row.Where("area_range")}: area type {e.area_type} needs {needed} elements, the table has {table.Length}");
            var what = row.Where("area_range");
            switch (e.area_type)
            {
                case 1:
                    e.range = GameDataManager.ElementFloat(table, 1, what);
                    break;
                case 2:
                    e.rangeX = GameDataManager.ElementFloat(table, 1, what);
                    e.rangeY = GameDataManager.ElementFloat(table, 2, what);
                    break;
                case 3:
                    e.range = GameDataManager.ElementFloat(table, 1, what);
                    e.angle = GameDataManager.ElementFloat(table, 2, what);
                    break;
                case 4:
                    e.vectors = ReadPolygons(table, what);
                    break;
            }
        }
        finally
        {
            value.Dispose();
        }
    }

    /// <summary>
    /// Reads a list of polygons, each a list of points. An empty outer table gives an empty list,
    /// and no closing point is added, unlike in ReloadLimitData.
    /// </summary>
    private static List<Vector3[]> ReadPolygons(in ScriptTable table, string what)
    {
        var polygons = new List<Vector3[]>();
        for (var i = 1; i <= table.Length; i++)
        {
            var polygon = table[i];
            try
            {
                if (polygon.Kind != ScriptValueKind.Table)
                    throw new ScriptDataException($"{what}[{i}]: a polygon must be a table of points, not a {ScriptNumbers.KindName(polygon)}");
                var points = new Vector3[polygon.Table.Length];
                // The script index j starts at 1 and the array at 0, hence j - 1 below.
                for (var j = 1; j <= points.Length; j++)
                {
                    var point = polygon.Table[j];
                    try
                    {
                        // PointOf turns a nil or empty point into the zero vector and throws for
                        // one or two elements; the finally blocks then release both the point and
                        // its polygon.
                        points[j - 1] = GameDataManager.PointOf(point, $"{what}[{i}][{j}]");
                    }
                    finally
                    {
                        point.Dispose();
                    }
                }
                polygons.Add(points);
            }
            finally
            {
                polygon.Dispose();
            }
        }
        return polygons;
    }

    /// <summary>
    /// A delegate type of its own is needed because Action cannot declare an in parameter.
    /// </summary>
    private delegate void ElementAction(in ScriptValue value, string what);

    /// <summary>Each array element of the key's table; nothing when the key is absent.</summary>
    private static void ForEachElement(TemplateRow row, string key, ElementAction each)
    {
        // Raw hands over a value this method must release, which the outer finally does on the
        // early return and on a throw as well.
        var value = row.Raw(key);
        try
        {
            if (value.IsNil) return;
            if (value.Kind != ScriptValueKind.Table)
                throw new ScriptDataException($"{row.Where(key)}: a table is required, not a {ScriptNumbers.KindName(value)}");
            var table = value.Table;
            var length = table.Length;
            for (var i = 1; i <= length; i++)
            {
                var element = table[i];
                try
                {
                    // The element is only lent to the callback: it has to copy what it needs or
                    // call Keep, since the element is disposed right after.
                    each(element, $"{row.Where(key)}[{i}]");
                }
                finally
                {
                    element.Dispose();
                }
            }
        }
        finally
        {
            value.Dispose();
        }
    }
}
