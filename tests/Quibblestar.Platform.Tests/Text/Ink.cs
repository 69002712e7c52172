/*
 * Scans bitmaps pixel by pixel, so that text tests can assert where matching pixels lie and how
 * many there are. The caller passes the test for a pixel as a predicate, such as IsRed.
 */
using SkiaSharp;

namespace Quibblestar.Platform.Tests.Text;

/// <summary>Reads what a rendered bitmap shows.</summary>
internal static class Ink
{
    /// <summary>Bounds of pixels with alpha above <paramref name="threshold"/> (empty if none).</summary>
    public static SKRectI Bounds(SKBitmap bitmap, byte threshold = 32) =>
        BoundsWhere(bitmap, c => c.Alpha > threshold);

    public static SKRectI BoundsWhere(SKBitmap bitmap, Func<SKColor, bool> match)
    {
        // The extremes let the first match set all four sides; left still at int.MaxValue at the
        // end means that nothing matched.
        int left = int.MaxValue, top = int.MaxValue, right = int.MinValue, bottom = int.MinValue;
        for (int y = 0; y < bitmap.Height; y++)
        {
            for (int x = 0; x < bitmap.Width; x++)
            {
                if (match(bitmap.GetPixel(x, y)))
                {
                    left = Math.Min(left, x);
                    top = Math.Min(top, y);
                    // Right and bottom are exclusive: a single match at (3, 5) gives the rectangle
                    // (3, 5, 4, 6), with a width and height of 1.
                    right = Math.Max(right, x + 1);
                    bottom = Math.Max(bottom, y + 1);
                }
            }
        }
        return left == int.MaxValue ? SKRectI.Empty : new SKRectI(left, top, right, bottom);
    }

    public static int Count(SKBitmap bitmap, Func<SKColor, bool> match)
    {
        int count = 0;
        for (int y = 0; y < bitmap.Height; y++)
        {
            for (int x = 0; x < bitmap.Width; x++)
            {
                if (match(bitmap.GetPixel(x, y)))
                {
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>
    /// Faint edge pixels, with an alpha of 200 or less, do not count as red.
    /// </summary>
    public static bool IsRed(SKColor c) => c.Alpha > 200 && c.Red > 200 && c.Green < 60 && c.Blue < 60;
}
