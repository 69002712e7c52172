using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.Localisation;

/// <summary>
/// A text of several lines: its table text breaks at every "+", and its size can be authored per
/// script (Gujarati, Hindi, and the rest). It follows changes of language while it is shown, so a
/// switch applies to the screen in front of the player too.
/// </summary>
public sealed class LocaleText_NextLines : Component
{
    public string txtID = "";
    public Text? thisText;
    public bool doChangeFontSize;
    public int Gujarati_Font_Size;
    public int Hindi_Font_Size;
    public int English_Font_Size;

    private float _lineSpacing;

    protected override void Awake()
    {
        thisText = GetComponent<Text>();
        if (thisText != null) _lineSpacing = thisText.lineSpacing;
    }

    protected override void OnEnable()
    {
        LocaleManager.OnLocaleChangedEvent += OnLocaleChanged;
        Refresh();
    }

    protected override void OnDisable() => LocaleManager.OnLocaleChangedEvent -= OnLocaleChanged;

    private void OnLocaleChanged(Locale locale) => Refresh();

    private void Refresh()
    {
        if (thisText == null || !IsAlive) return;
        var locale = LocaleManager.Exists ? LocaleManager.Instance.currentLocale : null;
        // An id the table lacks keeps the authored wording, as single-line texts do.
        var text = LocalizationExtention.GetTextFromID(txtID);
        if (text.Length > 0) thisText.text = text == "@" ? "" : text.Replace("+", "\n", StringComparison.Ordinal);
        thisText.lineSpacing = _lineSpacing * (locale?.languageLineSpacing ?? 100) / 100f;
        if (doChangeFontSize)
        {
            thisText.fontSize = locale?.languageName switch
            {
                "Gujarati" => Gujarati_Font_Size,
                "Hindi" => Hindi_Font_Size,
                _ => English_Font_Size,
            };
        }
    }
}
