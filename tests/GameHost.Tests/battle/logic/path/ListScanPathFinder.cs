/*
 * Answers one path query at a time with a best-first search over a loaded map. GetPath resets the
 * per-query tables, then alternates Expand, which offers the neighbours to Visit, with taking the
 * cheapest open node, until the end is taken or nothing is open. The caller fills GridUses and
 * TotalDic, and both outlast a query. Node records and the returned stack are reused, so a result
 * must be copied before the next call.
 */
using GameHost.BattleLogic.PathFinding;

namespace GameHost.Tests.Battle.Logic.Path;

/// <summary>
/// The search exactly as first written down for the game, kept as the yardstick of <see cref="AStarFind"/>:
/// cells looked up in the map's dictionary, node records in a dictionary pool, both per-cell tables reset in
/// full at every query, and the open set a plain list scanned front to back for its least cost (replaced only
/// on a strictly lower cost) with the chosen element removed in place.
/// </summary>
public sealed class ListScanPathFinder
{
    private const int Cells = 65536;
    private readonly MapData _map;
    private readonly int[] _closes = new int[Cells];
    private readonly Node?[] _finds = new Node?[Cells];
    private readonly List<Node> _findList = new();
    private readonly Dictionary<int, Node> _cacheDic = new();
    private readonly Stack<int> _pathStack = new();
    private int _curCacheIndex;
    private int _preCost;
    private int _endX;
    private int _endZ;

    public ListScanPathFinder(MapData map)
    {
        _map = map;
        // Keys start at 1 because Take raises its index before the lookup. This gives 14999
        // records up front.
        for (var i = 1; i < 15000; i++) _cacheDic[i] = new Node();
    }

    public int[] GridUses { get; } = Enumerable.Repeat(-1, Cells).ToArray();

    public Dictionary<int, int> TotalDic { get; set; } = new();

    public sealed class Node
    {
        public int Id;
        public float G;
        public float H;
        public float Cost;
        public int X;
        public int Z;
        public Node? Pre;
        public bool IsStart;
    }

    public Stack<int> GetPath(int startId, int endId, int uid)
    {
        for (var i = 0; i < Cells; i++)
        {
            _closes[i] = -1;
            _finds[i] = null;
        }
        _findList.Clear();
        _curCacheIndex = 0;
        _preCost = _map.preCost;
        _pathStack.Clear();
        if (!_map.gridDic.TryGetValue(startId, out var startCell) || !_map.gridDic.TryGetValue(endId, out var endCell)) return _pathStack;
        _endX = endCell.x;
        _endZ = endCell.z;
        var p = Take();
        p.Id = startId;
        p.X = startCell.x;
        p.Z = startCell.z;
        p.G = p.H = p.Cost = 0;
        p.Pre = null;
        p.IsStart = true;
        _closes[startId] = 1;
        while (p.Id != endId)
        {
            Expand(p, uid);
            if (_findList.Count == 0) return _pathStack;
            var best = 0;
            // Of equal costs the earliest entry wins: costs 5, 3, 3 pick index 1. The order of
            // visits in Expand therefore decides between equally good paths and must not change.
            for (var i = 1; i < _findList.Count; i++)
                if (_findList[i].Cost < _findList[best].Cost) best = i;
            p = _findList[best];
            _findList.RemoveAt(best);
            _finds[p.Id] = null;
            _closes[p.Id] = 1;
        }
        // The start has no Pre, so it is left out of the path, and a query with start equal to end
        // gives an empty one. Pushing from the end backwards makes the stack enumerate from the
        // first step on.
        for (var n = p; n.Pre is not null; n = n.Pre) _pathStack.Push(n.Id);
        return _pathStack;
    }

    private void Expand(Node p, int uid)
    {
        // The border checks stop ids from wrapping into the next row: with zCount 3, id 2 is (0,
        // 2), but id 3 is (1, 0) and no neighbour of it.
        int id = p.Id, x = p.X, z = p.Z, xCount = _map.maxXCount, zCount = _map.maxZCount;
        if (x > 0)
        {
            Visit(p, id - zCount, 1f, uid);
            if (z < zCount - 1) Visit(p, id - zCount + 1, 1.4f, uid);
            if (z > 0) Visit(p, id - zCount - 1, 1.4f, uid);
        }
        if (x < xCount - 1)
        {
            Visit(p, id + zCount, 1f, uid);
            if (z < zCount - 1) Visit(p, id + zCount + 1, 1.4f, uid);
            if (z > 0) Visit(p, id + zCount - 1, 1.4f, uid);
        }
        if (z < zCount - 1) Visit(p, id + 1, 1f, uid);
        if (z > 0) Visit(p, id - 1, 1f, uid);
    }

    private void Visit(Node p, int n, float w, int uid)
    {
        if (_closes[n] >= 0 || !_map.gridDic.TryGetValue(n, out var c) || c.ob) return;
        // A held cell blocks only as the first step, whoever holds it. Closing it keeps it shut
        // for the rest of the query, so it can't be entered later from another side.
        if (p.IsStart && GridUses[n] >= 0)
        {
            _closes[n] = 1;
            return;
        }
        var e = uid != 0 ? TotalDic.GetValueOrDefault(n) : 0;
        var open = _finds[n];
        if (open is not null)
        {
            // The extra cost goes into G here but only into Cost on first opening. With e = -3, H
            // = 3 and G = 3 the node opens at Cost 3; a later candidate of -3 + 5 = 2 lowers G yet
            // raises Cost to 5.
            var candidate = e + (p.G + c.c * w);
            if (candidate < open.G)
            {
                open.Pre = p;
                open.G = candidate;
                open.Cost = candidate + open.H;
            }
            return;
        }
        var node = Take();
        node.Id = n;
        node.X = c.x;
        node.Z = c.z;
        node.G = p.G + c.c * w;
        node.H = _preCost * (Math.Abs(_endX - c.x) + Math.Abs(_endZ - c.z));
        node.Cost = e + (node.G + node.H);
        node.Pre = p;
        node.IsStart = false;
        _finds[n] = node;
        _findList.Add(node);
    }

    private Node Take()
    {
        // GetPath sets the index back to 0, so records come back with old values and the caller
        // must set every field.
        _curCacheIndex++;
        if (!_cacheDic.TryGetValue(_curCacheIndex, out var node)) _cacheDic[_curCacheIndex] = node = new Node();
        return node;
    }
}
