/*
 * Turns script tables into typed records and map points, and answers lookups on them. The record
 * loaders go through Reload, which walks the table with ForEachRow, has a TemplateReaders method
 * build a record per row, and stores the result under the record's type for Get to find. The
 * patrol, stronghold and limit loaders work differently: they clear their collection first and
 * fill it in place. Values fetched from a table are disposed by the code that fetched them, so
 * anything kept must be copied out before that.
 */
using System.Globalization;
using System.Numerics;
using GameHost.Framework;
using GameHost.LuaBridge.Tables;
using Scripting;
using Engine.Core;

namespace GameHost.BattleLogic.Templates;

/// <summary>
/// The battle's configuration templates per record type and id, built from the scripts' tables, and the
/// map's patrol points, strongholds and limit polygon.
/// A reload builds the new records aside and replaces a type's table only once the whole table has been
/// read, so a table that fails part-way leaves the previous records in place.
/// </summary>
[LuaBind]
public sealed partial class GameDataManager : Singleton<GameDataManager>
{
    /// <summary>
    /// The outer key is the record type, the inner one the id. Reload files records under the same
    /// T it built them as, which is what makes the cast in Get succeed.
    /// </summary>
    private readonly Dictionary<Type, Dictionary<int, object>> templatePool = new();
    public List<Vector3> Team1PatrolList = new();
    public List<Vector3> Team2PatrolList = new();
    private readonly Dictionary<int, Vector3> strongHoldList = new();
    public List<Vector3> limitList = new();

    /// <summary>The battle singleton's template store, as the scripts reach it.</summary>
    public static new GameDataManager Instance() => Singleton<GameDataManager>.Instance();

    [LuaHidden]
    public void ReloadSkillConfig(ScriptTable data) => Reload(data, nameof(ReloadSkillConfig), TemplateReaders.Skill, static e => e.Id);

    /// <summary>
    /// Uses the presence rule for optional keys, whereas GetActorTemplate uses the validity rule.
    /// </summary>
    [LuaHidden]
    public void ReloadAcotrConfig(ScriptTable data) =>
        Reload(data, nameof(ReloadAcotrConfig), static row => TemplateReaders.Actor(row, whenPresent: true), static e => e.Id);

    [LuaHidden]
    public void ReLoadEffectConfig(ScriptTable data) => Reload(data, nameof(ReLoadEffectConfig), TemplateReaders.Effect, static e => e.Id);

    [LuaHidden]
    public void ReLoadTrickConfig(ScriptTable data) => Reload(data, nameof(ReLoadTrickConfig), TemplateReaders.Trick, static e => e.id);

    [LuaHidden]
    public void ReLoadIconConfig(ScriptTable data) => Reload(data, nameof(ReLoadIconConfig), TemplateReaders.Icon, static e => e.id);

    [LuaHidden]
    public void ReLoadSoundConfig(ScriptTable data) => Reload(data, nameof(ReLoadSoundConfig), TemplateReaders.Sound, static e => e.id);

    [LuaHidden]
    public void ReLoadMarkConfig(ScriptTable data) => Reload(data, nameof(ReLoadMarkConfig), TemplateReaders.Mark, static e => e.id);

    [LuaHidden]
    public void ReloadAIData(ScriptTable data) => Reload(data, nameof(ReloadAIData), TemplateReaders.AI, static e => e.Id);

    /// <summary>An actor record from one row, not stored; optional lists and the colour are read only when valid.</summary>
    [LuaHidden]
    public ActorEntry GetActorTemplate(ScriptTable data)
    {
        if (data.IsNull) throw new ScriptDataException("GetActorTemplate: the row is nil");
        // The word "template" stands in as the row name, since a single row has no table key to be
        // named by.
        return TemplateReaders.Actor(new TemplateRow(nameof(GetActorTemplate), data, "template"), whenPresent: false);
    }

    /// <summary>The stored record of a type and id, or null.</summary>
    [LuaHidden]
    public T? Get<T>(int id) where T : class =>
        templatePool.TryGetValue(typeof(T), out var table) && table.TryGetValue(id, out var record) ? (T)record : null;

    [LuaHidden]
    public void InitPatrolList(ScriptTable data)
    {
        Team1PatrolList.Clear();
        Team2PatrolList.Clear();
        var count = data.Length;
        // Script arrays count from 1, so the last index is the length itself.
        for (var i = 1; i <= count; i++)
        {
            // The element owns the row's table, so it is disposed only after both the position and
            // the team have been read.
            var element = data[i];
            try
            {
                var row = RowOf(element, nameof(InitPatrolList), i.ToString());
                // The position is read before a list is chosen, so a bad point adds nothing.
                // TemplateId 1 goes to team 1; any other number, such as 0 or 2, goes to team 2.
                var point = PositionOf(row, strict: true);
                (row.LooseInt("TemplateId") == 1 ? Team1PatrolList : Team2PatrolList).Add(point);
            }
            finally
            {
                element.Dispose();
            }
        }
    }

    [LuaHidden]
    public void ReloadStrongHoldData(ScriptTable data)
    {
        strongHoldList.Clear();
        ForEachRow(data, nameof(ReloadStrongHoldData), row =>
        {
            var key = row.LooseInt("TemplateId");
            var point = PositionOf(row, strict: false);
            // TemplateId is the lookup key for GetStrongHold, so a repeated one stops the load
            // instead of overwriting the earlier point.
            if (!strongHoldList.TryAdd(key, point)) throw row.Fail($"duplicate TemplateId {key}");
        });
    }

    [LuaHidden]
    public void ReloadLimitData(ScriptTable data)
    {
        limitList.Clear();
        ForEachRow(data, nameof(ReloadLimitData), row =>
        {
            // The id is not stored; the polygon's corners follow the order in which the table is
            // walked.
            row.LooseInt("TemplateId");
            limitList.Add(PositionOf(row, strict: false));
        });
        // Without this check an empty table would fail on limitList[0] with an index error that
        // says nothing about the data.
        if (limitList.Count == 0) throw new ScriptDataException("ReloadLimitData: the table has no point to close the polygon with");
        // Repeats the first corner so that the last edge leads back to the start: points A, B, C
        // are stored as A, B, C, A.
        limitList.Add(limitList[0]);
    }

    /// <summary>
    /// An unknown index gives the zero vector, which a caller cannot tell from a stronghold at the
    /// origin.
    /// </summary>
    public Vector3 GetStrongHold(int index) => strongHoldList.GetValueOrDefault(index);

    /// <summary>
    /// A nil table gives zero, and so does an empty one, through PointOf.
    /// </summary>
    [LuaHidden]
    public Vector3 GetVector3ByLuaTable(ScriptTable lt) =>
        lt.IsNull ? Vector3.Zero : PointOf(ScriptValue.FromTable(lt), "GetVector3ByLuaTable");

    [LuaHidden]
    public bool IsValid(ScriptValue ob) => IsValidValue(ob);

    /// <summary>The scripts' form: a value as the binder hands it over, judged by the same text rule.</summary>
    public bool IsValid(object? ob) => ob is not null && TextOf(ob) != FalseText;

    /// <summary>Present and not false: nil, and any value whose text is "False" (the boolean false among them), is not.</summary>
    internal static bool IsValidValue(in ScriptValue ob) => !ob.IsNil && TextOf(ob) != FalseText;

    /// <summary>
    /// Must match the text TextOf gives for a false boolean. The comparison is case-sensitive, so
    /// the string "False" counts as false but "false" does not.
    /// </summary>
    private const string FalseText = "False";

    /// <summary>
    /// Booleans take the ScriptValue route so both IsValid forms agree; other objects are formatted
    /// with the invariant culture, so 1.5 never becomes "1,5".
    /// </summary>
    private static string? TextOf(object ob) => ob switch
    {
        bool b => TextOf(ScriptValue.FromBoolean(b)),
        ScriptValue v => TextOf(v),
        _ => Convert.ToString(ob, CultureInfo.InvariantCulture),
    };

    /// <summary>A value's text the way the host writes it ("True"/"False" for booleans, decimals for numbers).</summary>
    internal static string TextOf(in ScriptValue value) => value.Kind switch
    {
        ScriptValueKind.Boolean => value.Boolean ? "True" : "False",
        _ => value.ToString(),
    };

    /// <summary>
    /// Nil and an empty table both mean the zero vector, one or two elements are an error, and
    /// elements past the third are ignored: {1, 2, 3, 4} gives (1, 2, 3). The caller still owns the
    /// value and disposes it.
    /// </summary>
    internal static Vector3 PointOf(in ScriptValue value, string what)
    {
        if (value.IsNil) return Vector3.Zero;
        if (value.Kind != ScriptValueKind.Table)
            throw new ScriptDataException($"{what}: a point table is required, not a {ScriptNumbers.KindName(value)}");
        var table = value.Table;
        var length = table.Length;
        if (length == 0) return Vector3.Zero;
        if (length < 3) throw new ScriptDataException($"{what}: a point needs 3 elements, the table has {length}");
        return new Vector3(ElementFloat(table, 1, what), ElementFloat(table, 2, what), ElementFloat(table, 3, what));
    }

    /// <summary>
    /// Nil gives a new empty list, not null. The value stays the caller's to dispose; only the
    /// elements fetched here are released here.
    /// </summary>
    internal static List<int> IntListOf(in ScriptValue value, string what)
    {
        var list = new List<int>();
        if (value.IsNil) return list;
        if (value.Kind != ScriptValueKind.Table)
            throw new ScriptDataException($"{what}: a list table is required, not a {ScriptNumbers.KindName(value)}");
        var table = value.Table;
        var length = table.Length;
        for (var i = 1; i <= length; i++)
        {
            var element = table[i];
            // Disposed before the conversion, so a conversion that throws leaves nothing held.
            // LooseInt therefore receives a released value and must not need its handle.
            element.Dispose();
            list.Add(ScriptNumbers.LooseInt(element, $"{what}[{i}]"));
        }
        return list;
    }

    /// <summary>
    /// The index counts from 1 and is added to the name used in errors, as in "what[2]". The
    /// element is released before it is converted, as in IntListOf.
    /// </summary>
    internal static float ElementFloat(in ScriptTable table, int index, string what)
    {
        var element = table[index];
        element.Dispose();
        return ScriptNumbers.LooseFloat(element, $"{what}[{index}]");
    }

    /// <summary>Reads "Position"[1..3]; strict demands all three elements, else missing ones give 0.</summary>
    private static Vector3 PositionOf(TemplateRow row, bool strict)
    {
        // Unlike PointOf, a nil value is refused here, because the kind has to be a table.
        var value = row.Raw("Position");
        try
        {
            if (value.Kind != ScriptValueKind.Table)
                throw new ScriptDataException($"{row.Where("Position")}: a point table is required, not a {ScriptNumbers.KindName(value)}");
            var table = value.Table;
            if (strict && table.Length < 3)
                throw new ScriptDataException($"{row.Where("Position")}: a point needs 3 elements, the table has {table.Length}");
            var what = row.Where("Position");
            return new Vector3(ElementFloat(table, 1, what), ElementFloat(table, 2, what), ElementFloat(table, 3, what));
        }
        finally
        {
            value.Dispose();
        }
    }

    /// <summary>
    /// T is inferred from the reader's return type and decides which stored table is replaced. The
    /// operation name is only used in error messages.
    /// </summary>
    private void Reload<T>(ScriptTable data, string operation, Func<TemplateRow, T> read, Func<T, int> idOf) where T : class
    {
        var records = new Dictionary<int, object>();
        ForEachRow(data, operation, row =>
        {
            var record = read(row);
            var id = idOf(record);
            // Two rows with the same id abort the whole reload; the exception leaves before the
            // new table is stored.
            if (!records.TryAdd(id, record)) throw row.WithId(id).Fail($"duplicate id {id}");
        });
        // This replaces and does not merge: an id missing from the new data is gone afterwards,
        // and an empty table leaves the type with no records.
        templatePool[typeof(T)] = records;
    }

    /// <summary>
    /// The row's key serves only as its name in errors. An exception from the callback, or a row
    /// that is not a table, ends the walk.
    /// </summary>
    private static void ForEachRow(ScriptTable data, string operation, Action<TemplateRow> each)
    {
        if (data.IsNull) throw new ScriptDataException($"{operation}: the table is nil");
        data.ForEach((in ScriptValue key, in ScriptValue value) => each(RowOf(value, operation, key.ToString())));
    }

    /// <summary>
    /// The row wraps the value's own table without calling Keep, so it should be used only while
    /// the value is still held.
    /// </summary>
    private static TemplateRow RowOf(in ScriptValue value, string operation, string rowName)
    {
        if (value.Kind != ScriptValueKind.Table)
            throw new ScriptDataException($"{operation}: row {rowName}: a row must be a table, not a {ScriptNumbers.KindName(value)}");
        return new TemplateRow(operation, value.Table, rowName);
    }

    /// <summary>
    /// Channels are whole numbers divided by 255 without clamping, and alpha is fixed at 1: {255,
    /// 51, 0} gives (1, 0.2, 0, 1).
    /// </summary>
    internal static Color ColorOf(TemplateRow row, string key)
    {
        var value = row.Raw(key);
        try
        {
            if (value.Kind != ScriptValueKind.Table)
                throw new ScriptDataException($"{row.Where(key)}: a colour table is required, not a {ScriptNumbers.KindName(value)}");
            var table = value.Table;
            var length = table.Length;
            // This check also protects the write below, since the buffer has room for three
            // channels.
            if (length > 3) throw new ScriptDataException($"{row.Where(key)}: a colour has at most 3 channels, the table has {length}");
            Span<float> channels = stackalloc float[3];
            for (var i = 1; i <= length; i++)
            {
                var element = table[i];
                element.Dispose();
                channels[i - 1] = ScriptNumbers.LooseInt(element, $"{row.Where(key)}[{i}]") / 255f;
            }
            return new Color(channels[0], channels[1], channels[2], 1f);
        }
        finally
        {
            value.Dispose();
        }
    }
}
