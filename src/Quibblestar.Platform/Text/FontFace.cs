using System.Runtime.InteropServices;
using HarfBuzzSharp;
using SkiaSharp;
using HBBuffer = HarfBuzzSharp.Buffer;
using HBFont = HarfBuzzSharp.Font;

namespace Quibblestar.Platform.Text;

/// <summary>
/// One font file: the Skia typeface that draws it and the HarfBuzz font that shapes it.
/// Shaping happens in font units and is converted to em units, so one shaped word serves
/// every size; results are kept in a bounded cache per face.
/// </summary>
/// <remarks>Safe to use from several threads: shaping and the caches are guarded by a lock.</remarks>
public sealed class FontFace : IDisposable
{
    /// <summary>How many shaped words each face keeps.</summary>
    public const int ShapeCacheCapacity = 4096;

    private readonly object _gate = new();
    private readonly Blob _blob;
    private readonly Face _hbFace;
    private readonly HBFont _hbFont;
    private readonly HBBuffer _buffer = new();
    private readonly LruCache<string, ShapedText> _shapes = new(ShapeCacheCapacity);
    // Coverage of the Basic Multilingual Plane, filled in lazily: two bits per code point
    // (known, present). Astral code points go through a small dictionary.
    private readonly ulong[] _bmpKnown = new ulong[65536 / 64];
    private readonly ulong[] _bmpPresent = new ulong[65536 / 64];
    private readonly Dictionary<int, bool> _astral = new();
    private bool _disposed;

    private FontFace(string name, SKTypeface typeface, Blob blob)
    {
        Name = name;
        Typeface = typeface;
        _blob = blob;
        _hbFace = new Face(blob, 0);
        UnitsPerEm = _hbFace.UnitsPerEm > 0 ? _hbFace.UnitsPerEm : 1000;
        _hbFont = new HBFont(_hbFace);
        // Scale = units per em: positions come back in font units, exact and size-free.
        _hbFont.SetScale(UnitsPerEm, UnitsPerEm);
        _hbFont.SetFunctionsOpenType();

        float em = UnitsPerEm;
        if (_hbFont.TryGetHorizontalFontExtents(out FontExtents extents))
        {
            Ascent = extents.Ascender / em;
            Descent = -extents.Descender / em;
            LineGap = extents.LineGap / em;
        }
        if (Ascent <= 0 && Descent <= 0)
        {
            Ascent = 0.8f;
            Descent = 0.2f;
        }
        IsBold = typeface.FontWeight >= (int)SKFontStyleWeight.SemiBold;
    }

    /// <summary>The family name stored in the font, or the name given when loading.</summary>
    public string Name { get; }

    /// <summary>The Skia typeface used to draw glyphs of this face.</summary>
    public SKTypeface Typeface { get; }

    /// <summary>Design units per em.</summary>
    public int UnitsPerEm { get; }

    /// <summary>Distance from the baseline up to the line top, in ems.</summary>
    public float Ascent { get; }

    /// <summary>Distance from the baseline down to the line bottom, in ems (positive).</summary>
    public float Descent { get; }

    /// <summary>Extra gap the font asks for between lines, in ems.</summary>
    public float LineGap { get; }

    /// <summary>Whether the font file itself is a bold weight.</summary>
    public bool IsBold { get; }

    /// <summary>Loads a TrueType or OpenType file.</summary>
    /// <exception cref="FileNotFoundException">No file at <paramref name="path"/>.</exception>
    /// <exception cref="InvalidDataException">The file is not a font.</exception>
    public static FontFace FromFile(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("Font file not found.", path);
        }
        return FromBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Loads a font from the bytes of a TrueType or OpenType file; the bytes are copied.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a font.</exception>
    public static FontFace FromBytes(ReadOnlySpan<byte> data, string? name = null)
    {
        SKTypeface? typeface;
        using (var skData = SKData.CreateCopy(data))
        {
            typeface = SKTypeface.FromData(skData);
        }
        if (typeface is null)
        {
            throw new InvalidDataException($"Not a font file: {name ?? "(bytes)"}.");
        }

        // HarfBuzz reads a pinned managed copy, released when the native blob is destroyed
        // (which may be after this face is disposed, if HarfBuzz still holds a reference).
        byte[] copy = data.ToArray();
        GCHandle pin = GCHandle.Alloc(copy, GCHandleType.Pinned);
        var blob = new Blob(pin.AddrOfPinnedObject(), copy.Length, MemoryMode.ReadOnly, () => pin.Free());
        blob.MakeImmutable();
        if (blob.FaceCount < 1)
        {
            blob.Dispose();
            typeface.Dispose();
            throw new InvalidDataException($"Not a font file: {name ?? "(bytes)"}.");
        }

        string familyName = string.IsNullOrEmpty(typeface.FamilyName) ? name ?? "font" : typeface.FamilyName;
        return new FontFace(familyName, typeface, blob);
    }

    /// <summary>Whether the font maps <paramref name="codePoint"/> to a glyph of its own.</summary>
    public bool HasGlyph(int codePoint)
    {
        if ((uint)codePoint > 0x10FFFF)
        {
            return false;
        }
        lock (_gate)
        {
            ThrowIfDisposed();
            if (codePoint < 65536)
            {
                int word = codePoint >> 6;
                ulong bit = 1UL << (codePoint & 63);
                if ((_bmpKnown[word] & bit) == 0)
                {
                    _bmpKnown[word] |= bit;
                    if (_hbFont.TryGetNominalGlyph((uint)codePoint, out uint glyph) && glyph != 0)
                    {
                        _bmpPresent[word] |= bit;
                    }
                }
                return (_bmpPresent[word] & bit) != 0;
            }
            if (!_astral.TryGetValue(codePoint, out bool present))
            {
                present = _hbFont.TryGetNominalGlyph((uint)codePoint, out uint glyph) && glyph != 0;
                _astral[codePoint] = present;
            }
            return present;
        }
    }

    /// <summary>
    /// Shapes one run of a single script with this face. The run is shaped on its own, so callers
    /// split text only where shaping does not join characters (spaces, script changes).
    /// </summary>
    internal ShapedText Shape(string text)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_shapes.TryGet(text, out ShapedText? cached))
            {
                return cached;
            }

            _buffer.ClearContents();
            _buffer.ClusterLevel = ClusterLevel.MonotoneGraphemes;
            _buffer.AddUtf16(text);
            _buffer.GuessSegmentProperties();
            _hbFont.Shape(_buffer);

            ReadOnlySpan<GlyphInfo> infos = _buffer.GetGlyphInfoSpan();
            ReadOnlySpan<GlyphPosition> positions = _buffer.GetGlyphPositionSpan();
            int count = infos.Length;
            var glyphs = new ushort[count];
            var clusters = new int[count];
            var advances = new float[count];
            var offsets = new SKPoint[count];
            float em = UnitsPerEm;
            float total = 0;
            for (int i = 0; i < count; i++)
            {
                glyphs[i] = (ushort)infos[i].Codepoint;
                clusters[i] = (int)infos[i].Cluster;
                advances[i] = positions[i].XAdvance / em;
                // HarfBuzz offsets grow upwards; drawing coordinates grow downwards.
                offsets[i] = new SKPoint(positions[i].XOffset / em, -positions[i].YOffset / em);
                total += advances[i];
            }
            var shaped = new ShapedText(glyphs, clusters, advances, offsets, total);
            _shapes.Add(text, shaped);
            return shaped;
        }
    }

    /// <summary>How many shaped words are cached (for tests and diagnostics).</summary>
    internal int CachedShapeCount
    {
        get
        {
            lock (_gate)
            {
                return _shapes.Count;
            }
        }
    }

    /// <inheritdoc/>
    public override string ToString() => IsBold ? Name + " Bold" : Name;

    /// <summary>Releases the native font objects.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            _buffer.Dispose();
            _hbFont.Dispose();
            _hbFace.Dispose();
            _blob.Dispose();
            Typeface.Dispose();
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
