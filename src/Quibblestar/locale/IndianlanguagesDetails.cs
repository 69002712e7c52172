namespace Quibblestar.Localisation;

/// <summary>A description of one Indian language, kept for the language picker's data.</summary>
public sealed class IndianlanguagesDetails
{
    public IndianlanguagesDetails(int id, string LanguageName, string languageLocale, string LanguageFont)
    {
        this.id = id;
        this.LanguageName = LanguageName;
        this.languageLocale = languageLocale;
        this.LanguageFont = LanguageFont;
    }

    public int id;
    public string LanguageName;
    public string languageLocale;
    public string LanguageFont;
}
