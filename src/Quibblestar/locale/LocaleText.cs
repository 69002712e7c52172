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

    private TextFormation? _formation;
    private string? _rendered;
    private int _fontSize, _maxSize;
    private float _lineSpacing;

    protected override void Awake()
    {
        thisText = GetComponent<Text>();
        if (thisText == null) return;
        minFontSize = thisText.resizeTextMinSize;
        _fontSize = thisText.fontSize;
        _maxSize = thisText.resizeTextMaxSize;
        _lineSpacing = thisText.lineSpacing;
        _rendered = thisText.text;
    }

    protected override void OnEnable()
    {
        if (thisText == null) return;
        ApplySizes();
        LocaleManager.OnLocaleChangedEvent += OnLocaleChanged;
        if (string.IsNullOrEmpty(txtID) && LocaleManager.Exists && !string.IsNullOrEmpty(thisText.text))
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
        if (string.IsNullOrEmpty(txtID) || thisText.text != _rendered) return;
        var shown = LocalizationExtention.Render(txtID, _formation);
        if (shown != null) Show(shown);
    }

    /// <summary>Takes on an id set by the game (with its placeholder, if any) and shows it.</summary>
    internal void Follow(string id, TextFormation? formation, string shown)
    {
        txtID = id;
        _formation = formation;
        Show(shown);
    }

    private void Show(string shown)
    {
        thisText!.text = shown;
        _rendered = shown;
    }

    private void ApplySizes()
    {
        var text = thisText!;
        var locale = LocaleManager.Exists ? LocaleManager.Instance.currentLocale : null;
        var scale = locale?.languageScaleFactor ?? 1f;
        text.fontSize = Math.Max(1, (int)MathF.Round(_fontSize * scale));
        text.resizeTextMaxSize = Math.Max(1, (int)MathF.Round(_maxSize * scale));
        text.lineSpacing = _lineSpacing * (locale?.languageLineSpacing ?? 100) / 100f;
        text.resizeTextMinSize = locale?.languageName == "Japanese"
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
