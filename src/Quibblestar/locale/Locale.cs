namespace Quibblestar.Localisation;

/// <summary>
/// One language of the language list. Only <see cref="languageName"/>, <see cref="languageLocale"/>
/// and <see cref="textFont"/> drive lookups and fonts; the rest serves the language picker and the
/// text components (scale and line spacing).
/// </summary>
public sealed class Locale
{
    /// <summary>The key: compared ordinally, stored in the preferences, unique within the list.</summary>
    public string languageName;
    /// <summary>The language's own name for itself, shown in the picker.</summary>
    public string languageTitle;
    /// <summary>Short code: upper-cased it names the string table, as authored it suffixes localised sprites.</summary>
    public string languageLocale;
    public LanguageType languageType;
    public float languageScaleFactor;
    /// <summary>Sprite path of the language's flag, or empty.</summary>
    public string languageFlag;
    public bool isAvailable;
    /// <summary>Line spacing in percent of the authored spacing.</summary>
    public int languageLineSpacing;
    /// <summary>The font family every text of this language is drawn in.</summary>
    public string textFont = "";

    public Locale(string languageName, string languageTitle, string languageLocale, LanguageType languageType = LanguageType.LTR,
        float languageScaleFactor = 1f, string languageFlag = "", bool isAvailable = true, int languageLineSpacing = 100)
    {
        this.languageName = languageName;
        this.languageTitle = languageTitle;
        this.languageLocale = languageLocale;
        this.languageType = languageType;
        this.languageScaleFactor = languageScaleFactor;
        this.languageFlag = languageFlag;
        this.isAvailable = isAvailable;
        this.languageLineSpacing = languageLineSpacing;
    }

    public override string ToString() => $"{languageName} ({languageLocale})";
}
