using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.Localisation;

/// <summary>
/// Keeps a UI text in the current language: it renders its text id when enabled and at every
/// change of language, scales the authored sizes and line spacing by the language's factors, and
/// raises the best-fit minimum for Japanese, whose glyphs need more room to stay legible. A text
/// that the game has overwritten since this component last rendered it (a name, a count) is left
/// as it is.
/// </summary>
public sealed class LocaleText : Component
{
    public const float JapaneseMinimumFactor = 2.4f;
    public const int SmallestMinimum = 10;

    /// <summary>The authored best-fit minimum; taken from the text when created.</summary>
    public int minFontSize = 10;
    /// <summary>The text id; when empty it is found from the authored wording.</summary>
    public string txtID = "";
    public Text? thisText;

    private TextFormation[]? _formations;
    private Func<string?>? _compose;
    private string? _rendered;
    private bool _bound;
    private int _fontSize, _maxSize;
    private float _lineSpacing;
    // What this component last wrote into the sizes: a different value there was set by the game
    // (a label restyled for a game) and becomes the size this component scales from.
    private int _appliedFontSize = -1, _appliedMax = -1, _appliedMin = -1;
    private float _appliedSpacing = float.NaN;

    protected override void Awake() => Bind();

    // The game may set a text on an object that is still hidden, before this component has
    // woken: it takes its text and sizes then, and waking later changes nothing.
    private void Bind()
    {
        if (_bound) return;
        thisText = GetComponent<Text>();
        if (thisText == null) return;
        _bound = true;
        minFontSize = thisText.resizeTextMinSize;
        _fontSize = thisText.fontSize;
        _maxSize = thisText.resizeTextMaxSize;
        _lineSpacing = thisText.lineSpacing;
        _rendered = thisText.text;
    }

    protected override void OnEnable()
    {
        Bind();
        if (thisText == null) return;
        ApplySizes();
        LocaleManager.OnLocaleChangedEvent += OnLocaleChanged;
        if (string.IsNullOrEmpty(txtID) && _compose == null && LocaleManager.Exists && !string.IsNullOrEmpty(thisText.text))
        {
            txtID = LocaleManager.Instance.GetIDFromText(thisText.text);
        }
        if (LocaleManager.Exists) OnLocaleChanged(null);
    }

    protected override void OnDisable() => LocaleManager.OnLocaleChangedEvent -= OnLocaleChanged;

    /// <summary>Re-renders in the language in effect (the argument is not needed: the manager knows it).</summary>
    public void OnLocaleChanged(Locale? locale)
    {
        if (thisText == null || !IsAlive) return;
        ApplySizes();
        if (thisText.text != _rendered) return;
        var shown = _compose != null ? _compose() : string.IsNullOrEmpty(txtID) ? null : LocalizationExtention.Render(txtID, _formations);
        if (shown != null) Show(shown);
    }

    /// <summary>Takes on an id set by the game (with its placeholders, if any) and shows it.</summary>
    internal void Follow(string id, TextFormation[]? formations, string shown)
    {
        Bind();
        if (thisText == null) return;
        txtID = id;
        _formations = formations;
        _compose = null;
        Show(shown);
    }

    /// <summary>
    /// Takes on a text the game builds from several looked-up parts (a game's name and a stake
    /// level's, a label and a count): it is built again at every change of language.
    /// </summary>
    internal void Follow(Func<string?> compose)
    {
        Bind();
        if (thisText == null) return;
        txtID = "";
        _formations = null;
        _compose = compose;
        if (compose() is { } shown) Show(shown);
    }

    private void Show(string shown)
    {
        thisText!.text = shown;
        _rendered = shown;
    }

    private void ApplySizes()
    {
        var text = thisText!;
        if (_appliedFontSize >= 0 && text.fontSize != _appliedFontSize) _fontSize = text.fontSize;
        if (_appliedMax >= 0 && text.resizeTextMaxSize != _appliedMax) _maxSize = text.resizeTextMaxSize;
        if (_appliedMin >= 0 && text.resizeTextMinSize != _appliedMin) minFontSize = text.resizeTextMinSize;
        if (!float.IsNaN(_appliedSpacing) && text.lineSpacing != _appliedSpacing) _lineSpacing = text.lineSpacing;
        var locale = LocaleManager.Exists ? LocaleManager.Instance.currentLocale : null;
        var scale = locale?.languageScaleFactor ?? 1f;
        text.fontSize = _appliedFontSize = Math.Max(1, (int)MathF.Round(_fontSize * scale));
        text.resizeTextMaxSize = _appliedMax = Math.Max(1, (int)MathF.Round(_maxSize * scale));
        text.lineSpacing = _appliedSpacing = _lineSpacing * (locale?.languageLineSpacing ?? 100) / 100f;
        text.resizeTextMinSize = _appliedMin = locale?.languageName == "Japanese"
            ? JapaneseMinimum(minFontSize, text.resizeTextMaxSize)
            : Math.Min(minFontSize, text.resizeTextMaxSize);
    }

    /// <summary>The best-fit minimum in Japanese: 2.4 times the authored one, at least 10, at most the maximum.</summary>
    public static int JapaneseMinimum(int authoredMinimum, int maximum)
    {
        var raised = (int)(authoredMinimum * JapaneseMinimumFactor);
        return Math.Min(Math.Max(raised, SmallestMinimum), maximum);
    }
}
