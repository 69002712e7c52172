using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace Quibblestar.Localisation;

/// <summary>
/// The language list, authored as the resource "Locale": a root element holding one
/// <c>&lt;Locale&gt;</c> element per language, in the order the picker shows them.
/// </summary>
public sealed class LocaleData
{
    public List<Locale> LocaleManagerData = new();

    /// <summary>Entries left out of the list, each with its line and why (a language named twice keeps its first entry).</summary>
    public List<string> Refused { get; } = new();

    /// <summary>Reads a list; a fault names the resource, the line and the attribute.</summary>
    /// <exception cref="LocaleDataException">Not well-formed, or a missing or bad attribute.</exception>
    public static LocaleData Parse(string text, string resourceName)
    {
        XDocument doc;
        try { doc = XDocument.Parse(text, LoadOptions.SetLineInfo); }
        catch (XmlException e) { throw new LocaleDataException($"The language list \"{resourceName}\" is not well-formed: {e.Message}", e); }

        var data = new LocaleData();
        foreach (var el in doc.Root!.Elements("Locale"))
        {
            string Where() => $"The language list \"{resourceName}\", line {((IXmlLineInfo)el).LineNumber}";
            string Required(string attr) =>
                (string?)el.Attribute(attr) is { Length: > 0 } v ? v : throw new LocaleDataException($"{Where()}: the attribute \"{attr}\" is missing or empty.");
            string Optional(string attr, string fallback) => (string?)el.Attribute(attr) ?? fallback;

            var name = Required("languageName");
            if (data.LocaleManagerData.Any(l => l.languageName == name))
            {
                // Names are the lookup key: a second entry would never be found, so the first stays.
                data.Refused.Add($"{Where()}: the language \"{name}\" is listed twice; the first entry is kept.");
                continue;
            }
            if (!Enum.TryParse<LanguageType>(Optional("languageType", "LTR"), false, out var type) || !Enum.IsDefined(type))
                throw new LocaleDataException($"{Where()}: languageType must be LTR or RTL.");
            if (!float.TryParse(Optional("languageScaleFactor", "1"), NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) || !(scale > 0) || float.IsInfinity(scale))
                throw new LocaleDataException($"{Where()}: languageScaleFactor must be a positive number.");
            if (!bool.TryParse(Optional("isAvailable", "true"), out var available))
                throw new LocaleDataException($"{Where()}: isAvailable must be true or false.");
            if (!int.TryParse(Optional("languageLineSpacing", "100"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var spacing) || spacing <= 0)
                throw new LocaleDataException($"{Where()}: languageLineSpacing must be a positive whole number.");

            // An empty code is allowed in the list (the entry just cannot be made current).
            data.LocaleManagerData.Add(new Locale(name, Optional("languageTitle", name), Optional("languageLocale", ""), type, scale,
                Optional("languageFlag", ""), available, spacing) { textFont = Optional("textFont", "") });
        }
        return data;
    }
}
