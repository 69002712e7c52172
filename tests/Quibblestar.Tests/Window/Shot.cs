using SkiaSharp;

namespace Quibblestar.Tests.Window;

/// <summary>A screenshot the game saved, with a few questions a test can ask of it.</summary>
public sealed class Shot : IDisposable
{
    private readonly SKBitmap _bmp;

    public Shot(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot {path}");
        _bmp = SKBitmap.Decode(path) ?? throw new InvalidDataException(path);
    }

    public int Width => _bmp.Width;
    public int Height => _bmp.Height;

    /// <summary>The colour at a point given in canvas units (640 x 1136, top left).</summary>
    public SKColor At(float canvasX, float canvasY)
        => _bmp.GetPixel((int)(canvasX / 640f * (_bmp.Width - 1)), (int)(canvasY / 1136f * (_bmp.Height - 1)));

    /// <summary>How many distinct colours a coarse grid over the picture finds (a blank screen has one or two).</summary>
    public int DistinctColours()
    {
        var set = new HashSet<uint>();
        for (var y = 0; y < _bmp.Height; y += 7)
            for (var x = 0; x < _bmp.Width; x += 7)
                set.Add((uint)_bmp.GetPixel(x, y) >> 4);
        return set.Count;
    }

    public static bool IsWhitish(SKColor c) => c.Red > 225 && c.Green > 225 && c.Blue > 225;

    public void Dispose() => _bmp.Dispose();
}
