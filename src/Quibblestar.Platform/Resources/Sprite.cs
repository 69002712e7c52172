using Microsoft.Xna.Framework;
using SkiaSharp;

namespace Quibblestar.Platform.Resources;

/// <summary>
/// A picture: its pixel size, pixels per unit and nine-slice borders (left, bottom, right, top, in
/// pixels). The pixels are decoded on first use; the renderer uploads them to the graphics device.
/// With 200 pixels per unit a UI picture has two pixels per canvas unit.
/// </summary>
public sealed class Sprite : Rendering.IBitmapSource
{
    private SKBitmap? _bitmap;
    private readonly string? _file;

    private Sprite(string path, string? file, int width, int height, float ppu, Vector4 border, SKBitmap? bitmap)
    {
        Path = path;
        _file = file;
        Width = width;
        Height = height;
        PixelsPerUnit = ppu <= 0 ? 100 : ppu;
        Border = border;
        _bitmap = bitmap;
    }

    public string Path { get; }
    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }
    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Size in world units at <see cref="PixelsPerUnit"/>.</summary>
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>Size in canvas units (a canvas unit is one pixel at 100 pixels per unit).</summary>
    public Vector2 NativeSize => new(Width * 100f / PixelsPerUnit, Height * 100f / PixelsPerUnit);

    /// <summary>A number the renderer uses to key its texture; changes when the pixels change.</summary>
    public int Version { get; private set; }

    public static Sprite FromFile(string path, string file, float ppu, Vector4 border)
    {
        using var codec = SKCodec.Create(file) ?? throw new ResourceException($"\"{path}\" is not a picture the game can read.");
        return new Sprite(path, file, codec.Info.Width, codec.Info.Height, ppu, border, null);
    }

    /// <summary>A sprite drawn at run time; the sprite takes ownership of the bitmap.</summary>
    public static Sprite FromBitmap(string name, SKBitmap bitmap, float ppu = 100, Vector4 border = default)
        => new(name, null, bitmap.Width, bitmap.Height, ppu, border, bitmap);

    /// <summary>The decoded pixels, premultiplied RGBA.</summary>
    public SKBitmap Bitmap
    {
        get
        {
            EnsureDecoded();
            return _bitmap!;
        }
    }

    public void EnsureDecoded()
    {
        if (_bitmap != null || _file == null) return;
        using var image = SKImage.FromEncodedData(_file) ?? throw new ResourceException($"\"{Path}\" cannot be decoded.");
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bmp = new SKBitmap(info);
        if (!image.ReadPixels(info, bmp.GetPixels(), bmp.RowBytes, 0, 0))
            throw new ResourceException($"\"{Path}\" cannot be decoded.");
        _bitmap = bmp;
        Version++;
    }

    public override string ToString() => Path;
}
