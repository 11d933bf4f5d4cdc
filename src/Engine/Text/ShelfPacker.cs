namespace DiceHost.Engine.Text;

/// <summary>
/// Packs rectangles into rows ("shelves"). Column 0 and row 0 stay empty and every rectangle keeps a
/// one-pixel gap, so bilinear sampling never bleeds between glyphs and uv (0,0) is always transparent.
/// </summary>
internal sealed class ShelfPacker
{
    private readonly List<(int y, int height, int x)> _shelves = [];
    private int _nextY = 1;

    public ShelfPacker(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    public int width { get; }
    public int height { get; }

    public bool TryPack(int w, int h, out int x, out int y)
    {
        int cw = w + 1, ch = h + 1;
        int best = -1;
        for (int s = 0; s < _shelves.Count; s++)
        {
            var shelf = _shelves[s];
            // A shelf much taller than the rectangle would waste its height: only reuse close fits.
            if (shelf.height < ch || shelf.height > ch * 2 + 2 || shelf.x + cw > width) continue;
            if (best < 0 || shelf.height < _shelves[best].height) best = s;
        }
        if (best < 0)
        {
            if (_nextY + ch > height || 1 + cw > width)
            {
                x = y = 0;
                return false;
            }
            // Shelves get some headroom so slightly taller glyphs of the same size share them.
            int shelfHeight = System.Math.Min(height - _nextY, ch + ch / 4 + 1);
            _shelves.Add((_nextY, shelfHeight, 1));
            _nextY += shelfHeight;
            best = _shelves.Count - 1;
        }
        var b = _shelves[best];
        x = b.x;
        y = b.y;
        _shelves[best] = (b.y, b.height, b.x + cw);
        return true;
    }
}
