using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Rendering;
using Quibblestar.Platform.UI;

namespace Quibblestar.Platform.Hosting;

/// <summary>
/// Draws a world with one sprite batch: every quad of every drawable, in draw order, with
/// textures uploaded from their bitmaps on first use and again when their pixels change.
/// Masks become scissor rectangles.
/// </summary>
public sealed class MonoGameRenderer : DrawContext, IDisposable
{
    private sealed class Uploaded
    {
        public required Texture2D Texture;
        public int Version;
    }

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly ConditionalWeakTable<IBitmapSource, Uploaded> _textures = new();
    // Every texture made, with the source it shows: a source released or gone frees its texture.
    private readonly List<(WeakReference<IBitmapSource> Source, Texture2D Texture)> _all = new();
    private int _drawsSinceTidy;
    private byte[] _upload = new byte[64 * 1024];

    /// <summary>Draws between two looks for textures whose source is released or gone.</summary>
    public const int TidyEvery = 30;
    private readonly Stack<Rectangle> _clips = new();
    private readonly RasterizerState _scissor = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private Viewport _viewport;
    private float _ppu;
    private bool _begun;

    public MonoGameRenderer(GraphicsDevice device)
    {
        _device = device;
        _batch = new SpriteBatch(device);
    }

    public override float PixelsPerWorldUnit => _ppu;

    /// <summary>Quads drawn in the last frame.</summary>
    public int QuadCount { get; private set; }

    public void Draw(World world, Viewport viewport)
    {
        _viewport = viewport;
        _ppu = viewport.Height / Canvas.WorldHeight;
        QuadCount = 0;
        _clips.Clear();
        if (++_drawsSinceTidy >= TidyEvery) Tidy();
        Begin(null);
        DrawOrder.Draw(world, this);
        End();
    }

    private void Begin(Rectangle? clip)
    {
        if (clip is { } c) _device.ScissorRectangle = c;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None,
            clip == null ? RasterizerState.CullNone : _scissor);
        _begun = true;
    }

    private void End()
    {
        if (!_begun) return;
        _batch.End();
        _begun = false;
    }

    private Texture2D TextureOf(IBitmapSource source)
    {
        if (_textures.TryGetValue(source, out var up) && up.Version == source.Version && !up.Texture.IsDisposed)
            return up.Texture;
        var bmp = source.Bitmap;
        var tex = up?.Texture;
        if (tex == null || tex.Width != bmp.Width || tex.Height != bmp.Height || tex.IsDisposed)
        {
            if (tex != null) { _all.RemoveAll(e => e.Texture == tex); tex.Dispose(); }
            // A counter's next value is a new picture of the same size as the one it replaced:
            // that one's texture is taken over rather than a new one made.
            tex = TakeSpare(Math.Max(1, bmp.Width), Math.Max(1, bmp.Height))
                  ?? new Texture2D(_device, Math.Max(1, bmp.Width), Math.Max(1, bmp.Height), false, SurfaceFormat.Color);
            _all.Add((new WeakReference<IBitmapSource>(source), tex));
        }
        // One buffer, grown as needed, carries every upload: a frame that uploads many new
        // pictures (a change of language) allocates nothing for them.
        var length = bmp.Width * bmp.Height * 4;
        if (_upload.Length < length) _upload = new byte[Math.Max(length, _upload.Length * 2)];
        System.Runtime.InteropServices.Marshal.Copy(bmp.GetPixels(), _upload, 0, Math.Min(length, bmp.ByteCount));
        tex.SetData(_upload, 0, length);
        if (up == null) _textures.Add(source, new Uploaded { Texture = tex, Version = source.Version });
        else { up.Texture = tex; up.Version = source.Version; }
        return tex;
    }

    /// <summary>The texture of a source released or gone, of the given size, taken out of the list; or null.</summary>
    private Texture2D? TakeSpare(int width, int height)
    {
        for (var i = _all.Count - 1; i >= 0; i--)
        {
            var (weak, tex) = _all[i];
            if (tex.Width != width || tex.Height != height || tex.IsDisposed) continue;
            var alive = weak.TryGetTarget(out var source);
            if (alive && !source!.Released) continue;
            if (alive) _textures.Remove(source!);
            _all.RemoveAt(i);
            return tex;
        }
        return null;
    }

    /// <summary>Frees the textures of sources that are released or no longer exist.</summary>
    public void Tidy()
    {
        _drawsSinceTidy = 0;
        for (var i = _all.Count - 1; i >= 0; i--)
        {
            var (weak, tex) = _all[i];
            var alive = weak.TryGetTarget(out var source);
            if (alive && !source!.Released) continue;
            if (alive) _textures.Remove(source!);
            tex.Dispose();
            _all.RemoveAt(i);
        }
    }

    private Vector2 ToScreen(Vector3 world) => new(world.X * _ppu + _viewport.Width / 2f, _viewport.Height / 2f - world.Y * _ppu);

    public override void Quad(IBitmapSource source, Matrix world, UI.RectangleF local, Rectangle sourcePixels, Color color)
    {
        if (sourcePixels.Width <= 0 || sourcePixels.Height <= 0) return;
        var tex = TextureOf(source);
        var topLeft = ToScreen(Vector3.Transform(new Vector3(local.X, local.YMax, 0), world));
        var bottomLeft = ToScreen(Vector3.Transform(new Vector3(local.X, local.Y, 0), world));
        var topRight = ToScreen(Vector3.Transform(new Vector3(local.XMax, local.YMax, 0), world));
        var across = topRight - topLeft;   // source x grows this way
        var down = bottomLeft - topLeft;   // source y grows this way
        var width = across.Length();
        var height = down.Length();
        if (width < 0.01f || height < 0.01f) return;
        var rotation = MathF.Atan2(across.Y, across.X);
        var expectedDown = new Vector2(-MathF.Sin(rotation), MathF.Cos(rotation));
        var mirrored = Vector2.Dot(down, expectedDown) < 0;
        var position = mirrored ? bottomLeft : topLeft;
        var scale = new Vector2(width / sourcePixels.Width, height / sourcePixels.Height);
        _batch.Draw(tex, position, sourcePixels, color, rotation, Vector2.Zero, scale,
            mirrored ? SpriteEffects.FlipVertically : SpriteEffects.None, 0f);
        QuadCount++;
    }

    public override void PushClip(Vector3[] worldCorners)
    {
        var pts = worldCorners.Select(ToScreen).ToArray();
        var x0 = (int)MathF.Floor(pts.Min(p => p.X)) + _viewport.X;
        var y0 = (int)MathF.Floor(pts.Min(p => p.Y)) + _viewport.Y;
        var x1 = (int)MathF.Ceiling(pts.Max(p => p.X)) + _viewport.X;
        var y1 = (int)MathF.Ceiling(pts.Max(p => p.Y)) + _viewport.Y;
        var rect = new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        if (_clips.Count > 0) rect = Rectangle.Intersect(rect, _clips.Peek());
        _clips.Push(rect);
        End();
        Begin(rect);
    }

    public override void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        End();
        Begin(_clips.Count > 0 ? _clips.Peek() : null);
    }

    public void Dispose()
    {
        foreach (var (_, t) in _all) t.Dispose();
        _batch.Dispose();
        _scissor.Dispose();
    }
}
