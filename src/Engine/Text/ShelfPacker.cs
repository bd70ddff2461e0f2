namespace Engine.Text;

/// <summary>Places rectangles row by row (shelves) in a square, with a gap around each, until it is full.</summary>
public sealed class ShelfPacker
{
    private readonly int _padding;
    private readonly int _margin;
    private int _penX;
    private int _penY;
    private int _rowHeight;

    public ShelfPacker(int size, int padding, int margin)
    {
        Size = size;
        _padding = padding;
        _margin = margin;
        _penX = _penY = margin;
    }

    public int Size { get; private set; }

    /// <summary>Finds room for a w x h rectangle; false (and nothing placed) when the square is full.</summary>
    public bool TryReserve(int w, int h, out int x, out int y)
    {
        if (_penX + w + _padding > Size)
        {
            _penX = _margin;
            _penY += _rowHeight + _padding;
            _rowHeight = 0;
        }
        if (_penY + h + _padding > Size || _margin + w + _padding > Size)
        {
            x = y = 0;
            return false;
        }
        x = _penX;
        y = _penY;
        _penX += w + _padding;
        _rowHeight = Math.Max(_rowHeight, h);
        return true;
    }

    /// <summary>Empties the square (with a new size, when given).</summary>
    public void Reset(int? newSize = null)
    {
        Size = newSize ?? Size;
        _penX = _penY = _margin;
        _rowHeight = 0;
    }
}
