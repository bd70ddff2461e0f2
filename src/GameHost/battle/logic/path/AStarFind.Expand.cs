using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

public sealed partial class AStarFind
{
    // The 8 neighbours in the order the search visits them (the order decides ties): x − 1 with z, z + 1,
    // z − 1; x + 1 with z, z + 1, z − 1; then z + 1 and z − 1 in the same column.

    /// <summary>The start's neighbours: the same relaxation from G 0, and cells held by a unit are closed.</summary>
    private void ExpandStart(int id, int x, int z, int[]? extra)
    {
        int zCount = maxZCount, xCount = maxXCount;
        var diagonal = gradient;
        if (x > 0)
        {
            VisitFromStart(id, id - zCount, x - 1, z, 1f, extra);
            if (z < zCount - 1) VisitFromStart(id, id - zCount + 1, x - 1, z + 1, diagonal, extra);
            if (z > 0) VisitFromStart(id, id - zCount - 1, x - 1, z - 1, diagonal, extra);
        }
        if (x < xCount - 1)
        {
            VisitFromStart(id, id + zCount, x + 1, z, 1f, extra);
            if (z < zCount - 1) VisitFromStart(id, id + zCount + 1, x + 1, z + 1, diagonal, extra);
            if (z > 0) VisitFromStart(id, id + zCount - 1, x + 1, z - 1, diagonal, extra);
        }
        if (z < zCount - 1) VisitFromStart(id, id + 1, x, z + 1, 1f, extra);
        if (z > 0) VisitFromStart(id, id - 1, x, z - 1, 1f, extra);
    }

    private void VisitFromStart(int from, int n, int x, int z, float w, int[]? extra)
    {
        ref var cell = ref _cells[n];
        if (cell.State < 0) return;
        if (gridUses[n] >= 0)
        {
            cell.State = Closed;
            _closedWithoutNode.Add(n);
            return;
        }
        Visit(ref MemoryMarshal.GetArrayDataReference(_cells), from, 0f, n, x, z, w, extra);
    }

    /// <summary>Relaxes the 8 neighbours of an expanded cell (never the start).</summary>
    private void Expand(int id, int[]? extra)
    {
        int zCount = maxZCount, xCount = maxXCount;
        ref var cells = ref MemoryMarshal.GetArrayDataReference(_cells);
        ref readonly var self = ref Unsafe.Add(ref cells, id);
        var g = self.G;
        int x = self.XZ & 0xFFFF, z = self.XZ >>> 16;
        var diagonal = gradient;
        bool up = z < zCount - 1, down = z > 0;
        if (x > 0)
        {
            var row = id - zCount;
            Visit(ref cells, id, g, row, x - 1, z, 1f, extra);
            if (up) Visit(ref cells, id, g, row + 1, x - 1, z + 1, diagonal, extra);
            if (down) Visit(ref cells, id, g, row - 1, x - 1, z - 1, diagonal, extra);
        }
        if (x < xCount - 1)
        {
            var row = id + zCount;
            Visit(ref cells, id, g, row, x + 1, z, 1f, extra);
            if (up) Visit(ref cells, id, g, row + 1, x + 1, z + 1, diagonal, extra);
            if (down) Visit(ref cells, id, g, row - 1, x + 1, z - 1, diagonal, extra);
        }
        if (up) Visit(ref cells, id, g, id + 1, x, z + 1, 1f, extra);
        if (down) Visit(ref cells, id, g, id - 1, x, z - 1, 1f, extra);
    }

    // n lies inside the grid (the map load made every cell's key match its x and z, and the grid holds at most
    // MaxCells), so the table is read without a bounds check.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Visit(ref CellState cells, int from, float fromG, int n, int x, int z, float w, int[]? extra)
    {
        ref var cell = ref Unsafe.Add(ref cells, n);
        var open = cell.State;
        if (open < 0) return;
        var e = extra is null ? 0 : extra[n];
        var step = fromG + cell.Enter * w;
        if (open != 0)
        {
            // The extra cost enters the compared and stored G here but not when the node is first opened;
            // paths depend on that, so it stays.
            var candidate = e + step;
            if (candidate < cell.G)
            {
                cell.Pre = from;
                cell.G = candidate;
                cell.Cost = candidate + (float)(preCost * (Math.Abs(endX - x) + Math.Abs(endZ - z)));
                _open.Push(cell.Cost, open, n);
            }
            return;
        }
        var key = Take();
        _pool[key] = n;
        float h = preCost * (Math.Abs(endX - x) + Math.Abs(endZ - z));
        cell.State = key;
        cell.XZ = x | (z << 16);
        cell.Pre = from;
        cell.G = step;
        cell.Cost = e + (step + h);
        _open.Add(cell.Cost, key, n);
    }
}
