using System.Globalization;
using System.Text;
using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.UI;

/// <summary>A graphic that shows a string; an <see cref="InputField"/> writes what is typed into it.</summary>
public interface ITextDisplay
{
    string text { get; set; }

    /// <summary>
    /// The caret's box before the UTF-16 index <paramref name="index"/> of <see cref="text"/> (the
    /// text's length: after the last character), in the display's local coordinates: x where the
    /// caret stands, y and height of its line. Null when the display cannot tell; the field then
    /// guesses.
    /// </summary>
    RectangleF? GetCaretRect(int index) => null;
}

/// <summary>
/// A one-line text entry. A tap selects it (the event system hands it the typing); printable
/// text is inserted at the caret, filtered by <see cref="contentType"/> and cut at
/// <see cref="characterLimit"/>; Backspace, Delete, Left, Right, Home and End edit and move;
/// Enter, a tap elsewhere or disabling the field ends the edit and raises
/// <see cref="onEndEdit"/>. The text is handled as grapheme clusters (what a reader sees as one
/// character: a Devanagari consonant with its vowel sign, an emoji with its skin tone), so the
/// caret never stands inside one, Delete removes a whole one and the limit counts them. Backspace
/// takes back the last code point typed where the script builds a cluster from several typed
/// letters (Devanagari, Gujarati and the other Brahmic scripts: "कि" becomes "क", "क्ष" becomes
/// "क्"), as the systems' own editors do, and the whole cluster elsewhere (an accented Latin
/// letter, a kana with its voicing mark, an emoji). A surrogate pair is never split, even when a
/// host hands over its halves one by one. An input method's text being composed is shown at the
/// caret until it is committed. The caret is a thin image the field creates under the text,
/// blinking every half second of real time.
/// </summary>
public sealed class InputField : Component, ISelectableText, IPointerDownHandler
{
    public enum ContentType
    {
        /// <summary>Any printable text.</summary>
        Standard,

        /// <summary>Digits with an optional leading minus.</summary>
        IntegerNumber,

        /// <summary>Digits with an optional leading minus and one decimal point.</summary>
        DecimalNumber,

        /// <summary>Letters and digits of any script.</summary>
        Alphanumeric,

        /// <summary>Letters of any script, single spaces between words, apostrophes and hyphens inside words; each word starts with a capital where the script has them.</summary>
        Name,
    }

    /// <summary>The graphic that shows the text; it must implement <see cref="ITextDisplay"/>.</summary>
    public Graphic? textComponent;

    /// <summary>Shown while the text is empty.</summary>
    public GameObject? placeholder;

    /// <summary>Most grapheme clusters the text may hold; 0 for no limit.</summary>
    public int characterLimit;

    public ContentType contentType = ContentType.Standard;

    /// <summary>The caret moves but the text cannot be changed.</summary>
    public bool readOnly;

    /// <summary>When false, a tap does not start editing.</summary>
    public bool interactable = true;

    public Color caretColor = new(50, 50, 50);
    public float caretWidth = 2;

    /// <summary>Seconds the caret stays on, and then off.</summary>
    public const double CaretBlinkHalfPeriod = 0.5;

    /// <summary>
    /// Code points one cluster may hold. The longest real ones (an emoji family, a Devanagari
    /// conjunct of three consonants with its vowel sign) stay well below; a letter buried under a
    /// pile of combining marks, which would pass any count of clusters and run over every line it
    /// is shown on, keeps its first marks and the rest are left off.
    /// </summary>
    public const int MaxCodePointsPerCluster = 12;

    private string _text = "";
    private int[] _bounds = { 0 };
    private int _caret;
    private Image? _caretImage;
    private double _blinkStart;
    private string _composition = "";
    private int _compositionCursor;
    private char _pendingHighSurrogate;

    /// <summary>Raised with the new text after every change, typed or set.</summary>
    public event Action<string>? onValueChanged;

    /// <summary>Raised with the text when editing ends.</summary>
    public event Action<string>? onEndEdit;

    /// <summary>The text; a new value is filtered and cut like typed text.</summary>
    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>An input method's text being composed at the caret: shown, not yet part of <see cref="text"/>.</summary>
    public string Composition => _composition;

    /// <summary>True while the field takes typing.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Grapheme clusters in the text.</summary>
    public int ClusterCount => _bounds.Length - 1;

    /// <summary>The caret as a count of grapheme clusters before it.</summary>
    public int caretPosition
    {
        get => Array.IndexOf(_bounds, _caret);
        set
        {
            _caret = _bounds[Math.Clamp(value, 0, ClusterCount)];
            RestartBlink();
        }
    }

    /// <summary>The caret as a UTF-16 index into <see cref="text"/>, always between clusters.</summary>
    public int CaretIndex => _caret;

    /// <summary>True when the caret is drawn this frame.</summary>
    public bool CaretVisible => _caretImage is { Enabled: true };

    /// <summary>The caret image the field made, for tests and styling.</summary>
    public Image? Caret => _caretImage;

    private ITextDisplay? Display => textComponent is { IsAlive: true } ? textComponent as ITextDisplay : null;

    // ---- moments ---------------------------------------------------------------------------

    protected override void Awake()
    {
        // A template may set the text before the content type and limit it must obey.
        var raw = _text;
        _text = "";
        _bounds = new[] { 0 };
        _text = Filter(raw);
        Reindex();
        _caret = _text.Length;
        CreateCaret();
        Refresh();
    }

    protected override void OnDisable()
    {
        if (World.EventSystem.Selected == this) World.EventSystem.Select(null);
        if (_caretImage != null && _caretImage.IsAlive) _caretImage.Enabled = false;
    }

    protected override void LateUpdate()
    {
        if (_caretImage == null || !_caretImage.IsAlive) return;
        var on = IsFocused && (World.Clock.RealTime - _blinkStart) % (2 * CaretBlinkHalfPeriod) < CaretBlinkHalfPeriod;
        if (_caretImage.Enabled != on) _caretImage.Enabled = on;
        if (on) PlaceCaret();
    }

    // ---- selection -------------------------------------------------------------------------

    /// <summary>Gives the field the typing, as a tap would.</summary>
    public void ActivateInputField() => World.EventSystem.Select(this);

    /// <summary>Ends editing if the field has the typing.</summary>
    public void DeactivateInputField()
    {
        if (World.EventSystem.Selected == this) World.EventSystem.Select(null);
    }

    public void OnSelect()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        IsFocused = true;
        _caret = _text.Length;
        RestartBlink();
    }

    public void OnDeselect()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _pendingHighSurrogate = '\0';
        if (_composition.Length > 0)
        {
            // What the input method had not committed is dropped, as it is in any editor that loses the focus.
            _composition = "";
            Refresh();
        }
        if (_caretImage != null && _caretImage.IsAlive) _caretImage.Enabled = false;
        onEndEdit?.Invoke(_text);
    }

    /// <summary>Puts the caret at the tapped point when the display can say where its characters are.</summary>
    public void OnPointerDown(PointerEventData e)
    {
        if (!IsFocused || _composition.Length > 0 || Display is not { } display || textComponent == null) return;
        var local = textComponent.Transform.InverseTransformPoint(new Vector3(e.WorldPosition, 0));
        var best = -1;
        var bestDistance = float.MaxValue;
        foreach (var b in _bounds)
        {
            if (display.GetCaretRect(b) is not { } box) return;
            var dy = local.Y < box.Y ? box.Y - local.Y : local.Y > box.YMax ? local.Y - box.YMax : 0;
            var distance = dy * 1000 + Math.Abs(local.X - box.X);
            if (distance < bestDistance) { bestDistance = distance; best = b; }
        }
        if (best >= 0) { _caret = best; RestartBlink(); }
    }

    // ---- typing ----------------------------------------------------------------------------

    public void OnText(string typed)
    {
        if (!IsFocused || readOnly || string.IsNullOrEmpty(typed)) return;
        typed = PairSurrogates(typed);
        if (_composition.Length > 0)
        {
            // The committed text replaces the composition.
            _composition = "";
            Refresh();
        }
        if (typed.Length == 0) return;
        var changed = false;
        var e = StringInfo.GetTextElementEnumerator(typed);
        while (e.MoveNext())
            changed |= Insert(Trim(e.GetTextElement()));
        if (changed) Changed(notify: true);
    }

    public void OnComposition(string composing, int cursor)
    {
        if (!IsFocused || readOnly) composing = "";
        composing = string.Concat(composing.Where(c => !char.IsControl(c)));
        if (composing == _composition && Math.Clamp(cursor, 0, composing.Length) == _compositionCursor) return;
        _composition = composing;
        _compositionCursor = Math.Clamp(cursor, 0, composing.Length);
        RestartBlink();
        Refresh();
    }

    public void OnKey(Key key)
    {
        // While an input method composes, its keys are its own; the text waits for the commit.
        if (!IsFocused || _composition.Length > 0) return;
        var at = Array.IndexOf(_bounds, _caret);
        switch (key)
        {
            case Key.Backspace when !readOnly && at > 0:
            {
                var start = _bounds[at - 1];
                var cut = BackspaceLength(_text.AsSpan(start, _caret - start));
                _text = _text.Remove(_caret - cut, cut);
                var caret = _caret - cut;
                Reindex();
                // Taking a letter off a conjunct can join what is left to the cluster after it.
                _caret = SnapBack(caret);
                Changed(notify: true);
                break;
            }
            case Key.Delete when !readOnly && at < ClusterCount:
                _text = _text.Remove(_caret, _bounds[at + 1] - _caret);
                Reindex();
                Changed(notify: true);
                break;
            case Key.Left when at > 0:
                _caret = _bounds[at - 1];
                break;
            case Key.Right when at < ClusterCount:
                _caret = _bounds[at + 1];
                break;
            case Key.Home:
                _caret = 0;
                break;
            case Key.End:
                _caret = _text.Length;
                break;
            case Key.Enter:
                DeactivateInputField();
                return;
            default:
                return;
        }
        RestartBlink();
    }

    /// <summary>Inserts one typed cluster at the caret if the content type and the limit allow it.</summary>
    private bool Insert(string cluster)
    {
        var accepted = Validate(_text, _caret, cluster);
        if (accepted == null) return false;
        var candidate = _text.Insert(_caret, accepted);
        // Counted after insertion: a vowel sign typed after its consonant joins that cluster.
        var starts = TextClusters.Starts(candidate);
        if (characterLimit > 0 && starts.Length > characterLimit) return false;
        if (!ClustersWithinBounds(candidate, starts)) return false;
        _text = candidate;
        var caret = _caret + accepted.Length;
        Reindex();
        _caret = SnapForward(caret);
        return true;
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (!Awoken)
        {
            // Filtered in Awake, once every field of the template is set.
            _text = value;
            return;
        }
        var filtered = Filter(value);
        if (filtered == _text) return;
        _text = filtered;
        Reindex();
        _caret = Math.Min(_caret, _text.Length);
        _caret = SnapForward(_caret);
        Changed(notify);
    }

    /// <summary>The text built cluster by cluster through the same checks as typing.</summary>
    private string Filter(string value)
    {
        var sb = new StringBuilder();
        foreach (var cluster in TextClusters.Split(value))
        {
            var accepted = Validate(sb.ToString(), sb.Length, Trim(cluster));
            if (accepted == null) continue;
            // Counted after appending: an accepted cluster may join the one before it.
            if (characterLimit > 0 && TextClusters.Count(sb.ToString() + accepted) > characterLimit) break;
            sb.Append(accepted);
        }
        return sb.ToString();
    }

    /// <summary>What to insert for <paramref name="cluster"/> at <paramref name="pos"/>, or null to refuse it.</summary>
    private string? Validate(string current, int pos, string cluster)
    {
        if (cluster.Length == 0 || char.IsControl(cluster[0])) return null;
        var c = cluster[0];
        var before = pos > 0 ? current[pos - 1] : '\0';
        var after = pos < current.Length ? current[pos] : '\0';
        switch (contentType)
        {
            case ContentType.IntegerNumber:
            case ContentType.DecimalNumber:
                if (cluster.Length != 1) return null;
                // Nothing goes in front of a leading minus.
                if (pos == 0 && current.StartsWith('-')) return null;
                if (c is >= '0' and <= '9') return cluster;
                if (c == '-') return pos == 0 ? cluster : null;
                if (c == '.' && contentType == ContentType.DecimalNumber) return current.Contains('.') ? null : cluster;
                return null;
            case ContentType.Alphanumeric:
                return AllRunes(cluster, r => Rune.IsLetterOrDigit(r) || IsMarkOrJoiner(r)) ? cluster : null;
            case ContentType.Name:
                if (c == ' ')
                    return pos > 0 && before != ' ' && after != ' ' ? cluster : null;
                if (c is '\'' or '-')
                    return IsWordChar(before) ? cluster : null;
                if (!AllRunes(cluster, r => Rune.IsLetter(r) || IsMarkOrJoiner(r))) return null;
                return pos == 0 || before == ' ' ? cluster.ToUpperInvariant() : cluster;
            default:
                return cluster;
        }
    }

    /// <summary>
    /// How many UTF-16 units Backspace takes off the end of <paramref name="cluster"/>: its last
    /// code point where the script composes clusters from typed letters, else all of it.
    /// </summary>
    internal static int BackspaceLength(ReadOnlySpan<char> cluster)
    {
        if (cluster.IsEmpty) return 0;
        if (Rune.DecodeFromUtf16(cluster, out var first, out _) != System.Buffers.OperationStatus.Done || !DeletesByCodePoint(first.Value))
            return cluster.Length;
        return Rune.DecodeLastFromUtf16(cluster, out _, out var last) == System.Buffers.OperationStatus.Done ? last : cluster.Length;
    }

    // Scripts whose clusters are typed as several letters (consonant, virama, consonant, vowel
    // sign): Hebrew and Arabic with their points, and the Brahmic scripts of South and South-East Asia.
    private static bool DeletesByCodePoint(int baseChar)
        => baseChar is >= 0x0590 and <= 0x08FF     // Hebrew, Arabic, Syriac, Thaana
            or >= 0x0900 and <= 0x0DFF             // Devanagari, Bengali, Gurmukhi, Gujarati, Oriya, Tamil, Telugu, Kannada, Malayalam, Sinhala
            or >= 0x0E00 and <= 0x0FFF             // Thai, Lao, Tibetan
            or >= 0x1000 and <= 0x109F             // Myanmar
            or >= 0x1780 and <= 0x17FF             // Khmer
            or >= 0xA8E0 and <= 0xA8FF             // Devanagari Extended
            or >= 0x11000 and <= 0x11FFF;          // the historic Brahmic scripts

    /// <summary>The cluster cut to its first <see cref="MaxCodePointsPerCluster"/> code points.</summary>
    private static string Trim(string cluster)
    {
        if (cluster.Length <= MaxCodePointsPerCluster) return cluster;
        var n = 0;
        var end = 0;
        foreach (var r in cluster.EnumerateRunes())
        {
            if (++n > MaxCodePointsPerCluster) break;
            end += r.Utf16SequenceLength;
        }
        return cluster[..end];
    }

    private static int CodePoints(string s)
    {
        var n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }

    private static bool ClustersWithinBounds(string s, int[] starts)
    {
        for (var i = 0; i < starts.Length; i++)
        {
            var end = i + 1 < starts.Length ? starts[i + 1] : s.Length;
            // Quick way out: a cluster this short cannot hold too many code points.
            if (end - starts[i] > MaxCodePointsPerCluster && CodePoints(s[starts[i]..end]) > MaxCodePointsPerCluster) return false;
        }
        return true;
    }

    /// <summary>
    /// The typed text with its surrogates paired: a high half that ends one delivery waits for
    /// the low half that starts the next; a half without its partner is dropped.
    /// </summary>
    private string PairSurrogates(string typed)
    {
        var sb = new StringBuilder(typed.Length + 1);
        if (_pendingHighSurrogate != '\0')
        {
            if (char.IsLowSurrogate(typed[0])) sb.Append(_pendingHighSurrogate);
            _pendingHighSurrogate = '\0';
        }
        for (var i = 0; i < typed.Length; i++)
        {
            var c = typed[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1])) { sb.Append(c).Append(typed[++i]); }
                else if (i + 1 == typed.Length) _pendingHighSurrogate = c;
            }
            else if (char.IsLowSurrogate(c))
            {
                // Its high half was the pending one, put in front above; any other is an orphan.
                if (i == 0 && sb.Length == 1 && char.IsHighSurrogate(sb[0])) sb.Append(c);
            }
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private static bool IsWordChar(char c)
        => char.IsLetter(c) || char.IsSurrogate(c) || (!char.IsControl(c) && IsMarkOrJoiner(new Rune(c)));

    private static bool AllRunes(string s, Func<Rune, bool> test)
    {
        foreach (var r in s.EnumerateRunes())
            if (!test(r)) return false;
        return true;
    }

    // Vowel signs, viramas and the zero-width joiners are part of words in Indic scripts.
    private static bool IsMarkOrJoiner(Rune r)
        => Rune.GetUnicodeCategory(r) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
           || r.Value is 0x200C or 0x200D;

    // ---- internals -------------------------------------------------------------------------

    private void Reindex()
    {
        var starts = TextClusters.Starts(_text);
        _bounds = new int[starts.Length + 1];
        starts.CopyTo(_bounds, 0);
        _bounds[^1] = _text.Length;
    }

    /// <summary>The last cluster boundary at or before a UTF-16 index.</summary>
    private int SnapBack(int index)
    {
        var best = 0;
        foreach (var b in _bounds)
            if (b <= index) best = b;
        return best;
    }

    /// <summary>The first cluster boundary at or after a UTF-16 index.</summary>
    private int SnapForward(int index)
    {
        foreach (var b in _bounds)
            if (b >= index) return b;
        return _text.Length;
    }

    private void Changed(bool notify)
    {
        RestartBlink();
        Refresh();
        if (notify) onValueChanged?.Invoke(_text);
    }

    /// <summary>What the display shows: the text, with the composition at the caret.</summary>
    private string Shown => _composition.Length == 0 ? _text : _text.Insert(_caret, _composition);

    private void Refresh()
    {
        var shown = Shown;
        if (Display is { } display && display.text != shown) display.text = shown;
        if (placeholder != null && !placeholder.IsDestroyed) placeholder.SetActive(shown.Length == 0);
    }

    private void RestartBlink()
    {
        _blinkStart = World.Clock.RealTime;
        if (IsFocused && _caretImage != null && _caretImage.IsAlive)
        {
            _caretImage.Enabled = true;
            PlaceCaret();
        }
    }

    private void CreateCaret()
    {
        var host = textComponent is { IsAlive: true } ? textComponent.Transform : Transform;
        var go = World.CreateObject("Caret", host);
        _caretImage = go.AddComponent<Image>();
        _caretImage.raycastTarget = false;
        _caretImage.color = caretColor;
        _caretImage.Enabled = false;
    }

    private void PlaceCaret()
    {
        if (_caretImage == null) return;
        var rt = _caretImage.RectTransform;
        var parent = _caretImage.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (parent == null) return;
        var box = Display?.GetCaretRect(_caret + (_composition.Length > 0 ? _compositionCursor : 0)) ?? GuessCaretRect(parent.Rect);
        // Anchored at the parent's pivot, the anchored position is a point in the parent's local space.
        Slider.SetAnchors(rt, parent.Pivot, parent.Pivot);
        if (rt.Pivot != Vector2.Zero) rt.Pivot = Vector2.Zero;
        var size = new Vector2(caretWidth, box.Height);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        var position = new Vector2(box.X - caretWidth / 2, box.Y);
        if (rt.AnchoredPosition != position) rt.AnchoredPosition = position;
    }

    // Without metrics from the display: left-aligned characters about half the line height wide.
    private RectangleF GuessCaretRect(RectangleF area)
    {
        var height = area.Height * 0.8f;
        var x = area.X + Math.Min(area.Width, caretPosition * area.Height * 0.5f);
        return new RectangleF(x, area.Y + (area.Height - height) / 2, 0, height);
    }
}
