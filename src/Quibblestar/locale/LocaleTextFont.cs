using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.Localisation;

/// <summary>
/// Draws its text in the current language's font. Characters of other scripts (a player's name in
/// Devanagari on an English screen) still show: the text engine takes them from the other fonts.
/// </summary>
public sealed class LocaleTextFont : Component
{
    private Text? _text;

    protected override void Awake() => _text = GetComponent<Text>();

    protected override void OnEnable()
    {
        LocaleManager.OnLocaleFontChanged += OnLocaleFontChanged;
        if (LocaleManager.Exists && LocaleManager.Instance.currentLocale is { textFont.Length: > 0 } locale) OnLocaleFontChanged(locale.textFont);
    }

    protected override void OnDisable() => LocaleManager.OnLocaleFontChanged -= OnLocaleFontChanged;

    private void OnLocaleFontChanged(string txtFont)
    {
        if (_text != null && IsAlive && txtFont.Length > 0) _text.font = txtFont;
    }
}
