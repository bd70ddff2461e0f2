using GameHost.Framework;
using GameHost.Framework.Logging;
using GameHost.LuaBridge.Tables;
using GameHost.Service;

namespace GameHost.BattleLogic.PathFinding;

/// <summary>
/// The scripts' path service: the grid map, reservations and extra costs, and a queue of path queries
/// answered a few per <see cref="Update"/> call through "AStarPathBridge.ReceivePathResult".
/// </summary>
[Scripting.LuaBind]
public sealed partial class PathAsyncManager : Singleton<PathAsyncManager>
{
    public Queue<QueryData> queue = new();
    public Queue<QueryData> cacheQueue = new();

    /// <summary>The most queries one <see cref="Update"/> call may answer.</summary>
    public int speed = 5;
    public AStarFind astarFind = new();

    [Scripting.LuaHidden]
    public IPathResultReceiver Receiver { get; set; } = ScriptPathResultReceiver.Instance;

    /// <summary>Loads the map; a table that fails to load leaves the previous map in place.</summary>
    [Scripting.LuaHidden]
    public void InitMapData(ScriptTable obj)
    {
        try
        {
            astarFind.MapInfo.Load(obj);
        }
        catch (ScriptDataException e)
        {
            Logger.LogError("PathAsyncManager", e.Message + "; the previous map is kept");
            throw;
        }
        astarFind.InitMapData();
    }

    /// <summary>
    /// Makes the search's tables for the loaded map and runs one search across it (its answer goes nowhere),
    /// so that the first queries of a battle find the tables made and touched, and readies the receiver's road
    /// for the answers; a set-up frame calls it after <see cref="InitMapData(ScriptTable)"/>. Answers to later
    /// queries are the same with or without it.
    /// </summary>
    public void Prepare()
    {
        astarFind.Prepare();
        Receiver.Prepare();
    }

    [Scripting.LuaHidden]
    public void GenerateWeightMap(ScriptTable obj)
    {
        var map = new Dictionary<int, Dictionary<int, int>>();
        ForEachPair(obj, nameof(GenerateWeightMap), (key, value) =>
        {
            var inner = new Dictionary<int, int>();
            if (value.Kind != ScriptValueKind.Table)
                throw new ScriptDataException($"GenerateWeightMap: [{key}] must be a table, not a {ScriptNumbers.KindName(value)}");
            ForEachPair(value.Table, $"GenerateWeightMap[{key}]", (cell, cost) =>
                inner[cell] = ScriptNumbers.LooseInt(cost, $"GenerateWeightMap[{key}][{cell}]"));
            map[key] = inner;
        });
        astarFind.influenceDic = map;
    }

    [Scripting.LuaHidden]
    public void GenerateWeightMap2(ScriptTable obj)
    {
        var costs = new Dictionary<int, int>();
        ForEachPair(obj, nameof(GenerateWeightMap2), (cell, cost) =>
            costs[cell] = ScriptNumbers.LooseInt(cost, $"GenerateWeightMap2[{cell}]"));
        astarFind.SetExtraCosts(costs);
    }

    /// <summary>Queues a query, reusing a spent record when there is one.</summary>
    public void FindPath(int startId, int endId, int funcIndex, int uid, bool isFour)
    {
        var query = cacheQueue.Count > 0 ? cacheQueue.Dequeue() : new QueryData();
        query.startId = startId;
        query.endId = endId;
        query.func = funcIndex;
        query.uid = uid;
        query.isFourDir = isFour;
        queue.Enqueue(query);
    }

    /// <summary>
    /// Answers queued queries in queue order: turn i (from 0 to speed − 1) answers one when more than i are
    /// still queued, so n queued queries get min(speed, ⌈n / 2⌉) answers. Queries queued by the result
    /// function are counted at the turns that follow.
    /// </summary>
    public void Update()
    {
        if (queue.Count == 0) return;
        for (var i = 0; i < speed; i++)
        {
            if (queue.Count <= i) continue;
            var query = queue.Dequeue();
            try
            {
                var path = astarFind.GetPath(query.startId, query.endId, query.uid, query.isFourDir);
                Receiver.ReceivePathResult(query.func, path.ToArray());
            }
            finally
            {
                cacheQueue.Enqueue(query);
            }
        }
    }

    /// <summary>Runs the search 1,000 times for the pair and logs the milliseconds it took.</summary>
    public void TestGetPath(int startId, int endId)
    {
        var started = CSForLuaInterface.GetCurMilliseconds();
        for (var i = 0; i < 1000; i++) astarFind.GetPath(startId, endId, 0, false);
        Logger.Log((CSForLuaInterface.GetCurMilliseconds() - started).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Empties both queues and the map; reservations and extra costs stay.</summary>
    public void ClearMapData()
    {
        queue.Clear();
        cacheQueue.Clear();
        astarFind.MapInfo.Clear();
    }

    public void SetUseGrid(int grid, int userId) => astarFind.SetUseGrid(grid, userId);

    public void CancelGrid(int grid) => astarFind.CancelGrid(grid);

    public void CancelUserGrid(int grid, int userId) => astarFind.CancelUserGrid(grid, userId);

    public void ClearUseGrid() => astarFind.ClearUseGrid();

    private static void ForEachPair(ScriptTable table, string what, Action<int, ScriptValue> visit)
    {
        if (table.IsNull) throw new ScriptDataException($"{what}: the table is nil");
        table.ForEach((in ScriptValue key, in ScriptValue value) => visit(ScriptNumbers.LooseInt(key, $"{what} key"), value));
    }
}
