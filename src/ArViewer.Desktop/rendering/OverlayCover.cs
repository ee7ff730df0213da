using RL = Raylib_cs;

namespace ArViewer.Desktop;

/// <summary>
/// The parts of the screen an overlay draws on, in bands of rows, each band with the columns
/// drawn on in it: the kept overlay picture is laid over these only, so bars at the top and bottom
/// do not cost a blend of the whole screen. Main thread.
/// </summary>
internal sealed class OverlayCover
{
    public const int BandRows = 16;

    private int[] _left = [], _right = [];
    private int _width, _height;

    public void Clear(int width, int height)
    {
        int bands = (height + BandRows - 1) / BandRows;
        if (_left.Length != bands)
        {
            _left = new int[bands];
            _right = new int[bands];
        }
        _left.AsSpan().Fill(int.MaxValue);
        _right.AsSpan().Fill(int.MinValue);
        (_width, _height) = (width, height);
    }

    /// <summary>Notes a piece drawn over <paramref name="r"/> (top-left pixels), cut to <paramref name="clip"/> when given.</summary>
    public void Add(RL.Rectangle r, RL.Rectangle? clip)
    {
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        if (clip is { } c)
        {
            x0 = MathF.Max(x0, c.X);
            y0 = MathF.Max(y0, c.Y);
            x1 = MathF.Min(x1, c.X + c.Width);
            y1 = MathF.Min(y1, c.Y + c.Height);
        }
        int left = Math.Max(0, (int)MathF.Floor(x0)), right = Math.Min(_width, (int)MathF.Ceiling(x1));
        int top = Math.Max(0, (int)MathF.Floor(y0)), bottom = Math.Min(_height, (int)MathF.Ceiling(y1));
        if (left >= right || top >= bottom) return;
        for (int b = top / BandRows; b <= (bottom - 1) / BandRows; b++)
        {
            _left[b] = Math.Min(_left[b], left);
            _right[b] = Math.Max(_right[b], right);
        }
    }

    /// <summary>The runs of neighbouring bands drawn on, each as one rectangle (top-left pixels), as of the last <see cref="Gather"/>.</summary>
    public List<RL.Rectangle> Runs { get; } = new();

    /// <summary>Gathers the bands noted since <see cref="Clear"/> into <see cref="Runs"/>.</summary>
    public void Gather()
    {
        Runs.Clear();
        int b = 0, bands = _left.Length;
        while (b < bands)
        {
            if (_left[b] > _right[b]) { b++; continue; }
            int first = b, left = _left[b], right = _right[b];
            // Bands of about the same columns go together: fewer, larger pieces.
            while (b + 1 < bands && _left[b + 1] <= _right[b + 1] && Math.Abs(_left[b + 1] - left) <= BandRows && Math.Abs(_right[b + 1] - right) <= BandRows)
            {
                b++;
                left = Math.Min(left, _left[b]);
                right = Math.Max(right, _right[b]);
            }
            int top = first * BandRows, bottom = Math.Min(_height, (b + 1) * BandRows);
            Runs.Add(new RL.Rectangle(left, top, right - left, bottom - top));
            b++;
        }
    }
}
