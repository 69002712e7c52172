using System.Xml;
using System.Xml.Linq;
using Quibblestar.App;
using Quibblestar.Platform.Resources;

namespace Quibblestar.Localisation;

/// <summary>
/// Owns the game's languages: the list, the language in effect (kept under "CurrentLanguage"), its
/// string table, and the two events that tell the text components a change happened (the font's
/// first, then the language's). After creation there is always a current language and a table.
/// </summary>
public sealed class LocaleManager : Singleton<LocaleManager>
{
    public const string LanguageListPath = "Locale";
    public const string TablePathPrefix = "Locales/strings-";
    public const string PreferenceKey = "CurrentLanguage";
    public const string DefaultLanguage = "English";

    public List<Locale> locales = new();
    public XDocument? xDocLocale;
    public Locale? currentLocale;

    public static event Action<string>? OnLocaleFontChanged;
    public static event Action<Locale>? OnLocaleChangedEvent;

    protected override void Awake()
    {
        locales = ReadLanguageList();
        var prefs = World.Preferences;
        Locale? chosen;
        var store = false;
        if (prefs.HasKey(PreferenceKey))
        {
            chosen = GetCurrentLocale();
            if (chosen == null)
            {
                // Kept as it stands: a later version may know the language. English is shown meanwhile.
                World.Log.Warn($"The stored language \"{prefs.GetString(PreferenceKey)}\" is not in the language list; {DefaultLanguage} is shown and the preference is kept until a language is picked.");
            }
        }
        else
        {
            chosen = FromSystem();
            store = true;
        }
        chosen ??= GetLocaleFromName(DefaultLanguage);
        if (chosen == null || !TryApply(chosen, store))
        {
            var english = GetLocaleFromName(DefaultLanguage);
            if (english == null || !TryApply(english, false))
            {
                // Nothing readable: texts keep their authored wording, which is English.
                currentLocale = english ?? BuiltInEnglish();
                xDocLocale = new XDocument(new XElement("resources"));
            }
        }
    }

    /// <summary>The first start's language: the system's, when the list has it, else English.</summary>
    private Locale? FromSystem()
    {
        var code = SystemLanguage.Source();
        if (string.IsNullOrEmpty(code)) return null;
        return locales.FirstOrDefault(l => l.isAvailable && string.Equals(l.languageLocale, code, StringComparison.OrdinalIgnoreCase));
    }

    public Locale? GetCurrentLocale() => GetLocaleFromName(World.Preferences.GetString(PreferenceKey, DefaultLanguage));

    public Locale? GetLocaleFromName(string LanguageName) => locales.FirstOrDefault(l => l.languageName == LanguageName);

    /// <summary>What a language picker's buttons call.</summary>
    public void ChangeLocale(string languageName) => ChangeLocale(GetLocaleFromName(languageName), false);

    /// <summary>
    /// Makes <paramref name="locale"/> current, stores it and raises the font event, then the
    /// language event. An unknown language, one without a code, or one whose table cannot be read
    /// changes nothing: the table in use and the stored choice stay.
    /// </summary>
    public void ChangeLocale(Locale? locale, bool isFromLaunch)
    {
        if (locale == null || string.IsNullOrEmpty(locale.languageLocale)) return;
        TryApply(locale, store: true);
    }

    private bool TryApply(Locale locale, bool store)
    {
        if (string.IsNullOrEmpty(locale.languageLocale)) return false;
        XDocument table;
        try { table = ReadTable(World.Resources, locale); }
        catch (LocaleDataException e)
        {
            World.Log.Error(e.Message + $" {locale.languageName} is not used.");
            return false;
        }
        xDocLocale = table;
        currentLocale = locale;
        if (store) World.Preferences.SetString(PreferenceKey, locale.languageName);
        OnLocaleFontChanged?.Invoke(locale.textFont);
        OnLocaleChangedEvent?.Invoke(locale);
        return true;
    }

    public string GetTextFromID(string _txtID) => Lookup(xDocLocale, _txtID);

    public string GetFormattedTextFromID(string _txtID, TextFormation formation)
    {
        var text = GetTextFromID(_txtID);
        return Format(text, formation);
    }

    public string GetIDFromText(string _text)
    {
        if (string.IsNullOrEmpty(_text) || xDocLocale == null) return "";
        var wanted = _text.ToLowerInvariant();
        foreach (var el in xDocLocale.Descendants("string"))
        {
            var value = el.Value;
            if (value.Length > 0 && value.ToLowerInvariant() == wanted) return (string?)el.Attribute("name") ?? "";
        }
        return "";
    }

    public Sprite? GetSpriteFromID(string folderName, string imgID)
    {
        if (currentLocale == null) return null;
        return World.Resources.TryLoad<Sprite>(folderName + "/" + imgID + "_" + currentLocale.languageLocale);
    }

    internal static string Lookup(XDocument? table, string id)
    {
        if (string.IsNullOrEmpty(id) || table == null) return "";
        foreach (var el in table.Descendants("string"))
        {
            if ((string?)el.Attribute("name") == id) return el.Value;
        }
        return "";
    }

    internal static string Format(string text, TextFormation formation)
    {
        if (text.Length == 0 || formation.Key.Length == 0) return text;
        return text.Contains(formation.Key, StringComparison.Ordinal) ? text.Replace(formation.Key, formation.Value, StringComparison.Ordinal) : text;
    }

    public static string TablePath(Locale locale) => TablePathPrefix + locale.languageLocale.ToUpperInvariant();

    /// <summary>Reads and checks a language's table.</summary>
    /// <exception cref="LocaleDataException">Missing, not well-formed, or an entry without a "name".</exception>
    public static XDocument ReadTable(ResourceLoader resources, Locale locale)
    {
        var path = TablePath(locale);
        string text;
        try { text = resources.Load<TextAsset>(path).Text; }
        catch (ResourceException e) { throw new LocaleDataException($"The string table \"{path}\" could not be loaded: {e.Message}", e); }
        return ParseTable(text, path);
    }

    /// <exception cref="LocaleDataException">Not well-formed, or a "string" entry without a "name".</exception>
    public static XDocument ParseTable(string text, string path)
    {
        XDocument doc;
        try { doc = XDocument.Parse(text, LoadOptions.SetLineInfo); }
        catch (XmlException e) { throw new LocaleDataException($"The string table \"{path}\" is not well-formed: {e.Message}", e); }
        foreach (var el in doc.Descendants("string"))
        {
            if (string.IsNullOrEmpty((string?)el.Attribute("name")))
                throw new LocaleDataException($"The string table \"{path}\", line {((IXmlLineInfo)el).LineNumber}: an entry has no \"name\".");
        }
        return doc;
    }

    private List<Locale> ReadLanguageList()
    {
        try
        {
            var asset = World.Resources.Load<TextAsset>(LanguageListPath);
            var list = LocaleData.Parse(asset.Text, LanguageListPath).LocaleManagerData;
            if (list.Any(l => l.languageName == DefaultLanguage)) return list;
            World.Log.Error($"The language list \"{LanguageListPath}\" has no \"{DefaultLanguage}\"; it is added.");
            list.Insert(0, BuiltInEnglish());
            return list;
        }
        catch (Exception e) when (e is ResourceException or LocaleDataException)
        {
            World.Log.Error($"{e.Message} Only {DefaultLanguage} is offered.");
            return new List<Locale> { BuiltInEnglish() };
        }
    }

    private static Locale BuiltInEnglish() => new(DefaultLanguage, DefaultLanguage, "en") { textFont = "Inter" };

    internal static void ResetStatics()
    {
        ResetInstance();
        OnLocaleFontChanged = null;
        OnLocaleChangedEvent = null;
        SystemLanguage.Reset();
    }
}
