using ZXing;
using ZXing.Common;

namespace ArViewer.Runtime;

/// <summary>
/// Black where a pixel is darker than the mean of a wide square around it (by more than a
/// step, so flat grey stays white). ZXing's own local binarizer decides over about 40 pixels,
/// which on a faint, noisy code can hold too little of both its dark and its light; a window a
/// good part of the code wide sees both. The sums array is the reader's, kept between calls.
/// </summary>
internal sealed class MeanWindowBinarizer(LuminanceSource source, int radius, uint[] sums) : Binarizer(source)
{
    private BitMatrix? _matrix;

    public override BitMatrix BlackMatrix => _matrix ??= Threshold();

    public override BitArray getBlackRow(int y, BitArray row) => BlackMatrix.getRow(y, row);

    public override Binarizer createBinarizer(LuminanceSource source) => new MeanWindowBinarizer(source, radius, sums);

    private BitMatrix Threshold()
    {
        int w = Width, h = Height;
        byte[] luma = LuminanceSource.Matrix;
        LumaFilters.Integral(luma, w, h, sums);
        var matrix = new BitMatrix(w, h);
        int stride = w + 1;
        for (int y = 0; y < h; y++)
        {
            int y0 = Math.Max(0, y - radius), y1 = Math.Min(h, y + radius + 1);
            for (int x = 0; x < w; x++)
            {
                int x0 = Math.Max(0, x - radius), x1 = Math.Min(w, x + radius + 1);
                long sum = sums[y1 * stride + x1] - sums[y1 * stride + x0] - sums[y0 * stride + x1] + sums[y0 * stride + x0];
                long area = (x1 - x0) * (y1 - y0);
                if (luma[y * w + x] * area < sum - 2 * area) matrix[x, y] = true;
            }
        }
        return matrix;
    }
}
