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

    /// <summary>
    /// The English table, read once: every text the current table lacks (a missing or broken
    /// table, a missing or empty entry) is taken from it, so no button is ever left blank.
    /// </summary>
    private XDocument? _english;
    /// <summary>The table faults already logged, so a fault is told once however often the language is picked.</summary>
    private readonly HashSet<string> _told = new();

    protected override void Awake()
    {
        locales = ReadLanguageList();
        _english = ReadEnglish();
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
                // Nothing usable: texts keep their authored wording, which is English.
                currentLocale = english ?? BuiltInEnglish();
                xDocLocale = new XDocument(new XElement("resources"));
            }
        }
    }

    private XDocument? ReadEnglish()
    {
        var english = GetLocaleFromName(DefaultLanguage);
        if (english == null || string.IsNullOrEmpty(english.languageLocale)) return null;
        try { return ReadTable(World.Resources, english); }
        catch (LocaleDataException e)
        {
            Tell(e.Message + " Texts keep the wording of the screens.");
            return null;
        }
    }

    private void Tell(string fault)
    {
        if (_told.Add(fault)) World.Log.Error(fault);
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
    /// language event. An unknown language or one without a code changes nothing. A language whose
    /// table cannot be read is still made current (its font, its sizes): its texts come from the
    /// English table, and the fault is logged once.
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
        // English was read once at the start; a broken English table was told then, and its texts
        // keep the wording of the screens (it is not read, nor told, again).
        if (locale.languageName == DefaultLanguage) table = _english ?? new XDocument(new XElement("resources"));
        else
        {
            try
            {
                table = ReadTable(World.Resources, locale);
                TellMissing(locale, table);
            }
            catch (LocaleDataException e)
            {
                Tell(e.Message + $" {locale.languageName} is shown with the English texts.");
                table = new XDocument(new XElement("resources"));
            }
        }
        xDocLocale = table;
        currentLocale = locale;
        if (store) World.Preferences.SetString(PreferenceKey, locale.languageName);
        OnLocaleFontChanged?.Invoke(locale.textFont);
        OnLocaleChangedEvent?.Invoke(locale);
        return true;
    }

    /// <summary>
    /// The current table's text for the id; when that table lacks it (or holds it empty), the
    /// English text; empty only when neither has it.
    /// </summary>
    public string GetTextFromID(string _txtID)
    {
        var text = Lookup(xDocLocale, _txtID);
        return text.Length > 0 || ReferenceEquals(xDocLocale, _english) ? text : Lookup(_english, _txtID);
    }

    /// <summary>Logs once, for a table read fine, the ids of the English table that it lacks or holds empty.</summary>
    private void TellMissing(Locale locale, XDocument table)
    {
        if (_english == null) return;
        var held = table.Descendants("string").Where(e => e.Value.Length > 0).Select(e => (string)e.Attribute("name")!).ToHashSet();
        var lacking = _english.Descendants("string").Where(e => e.Value.Length > 0)
            .Select(e => (string)e.Attribute("name")!).Where(id => !held.Contains(id)).Distinct().ToList();
        if (lacking.Count == 0) return;
        var shown = string.Join(", ", lacking.Take(8)) + (lacking.Count > 8 ? $" and {lacking.Count - 8} more" : "");
        var fault = $"The string table \"{TablePath(locale)}\" lacks {lacking.Count} text{(lacking.Count == 1 ? "" : "s")} ({shown}); the English ones are shown.";
        if (_told.Add(fault)) World.Log.Warn(fault);
    }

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
            var data = LocaleData.Parse(asset.Text, LanguageListPath);
            foreach (var problem in data.Refused) World.Log.Error(problem);
            var list = data.LocaleManagerData;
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
