using Quibblestar.Platform.UI;

namespace Quibblestar.Localisation;

/// <summary>
/// Puts looked-up texts into UI texts. A text set this way follows later changes of language:
/// the id (and its placeholder) is kept by the object's <see cref="LocaleText"/>, which is added
/// when the object has none.
/// </summary>
public static class LocalizationExtention
{
    public static void setText(this Text target, string _text) => target.text = _text;

    /// <summary>
    /// Shows the current language's text for <paramref name="_txtID"/>; a text that is exactly "@"
    /// shows nothing. An id the table lacks keeps what the target shows.
    /// </summary>
    public static void setTextWithID(this Text target, string _txtID) => Show(target, _txtID, null);

    /// <summary>As <see cref="setTextWithID"/>, with one placeholder replaced; no "@" rule.</summary>
    public static void setFormattedTextWithID(this Text target, string _txtID, TextFormation formation) => Show(target, _txtID, new[] { formation });

    /// <summary>As <see cref="setTextWithID"/>, with each placeholder replaced in turn (a name and a count); no "@" rule.</summary>
    public static void setFormattedTextWithID(this Text target, string _txtID, params TextFormation[] formations) => Show(target, _txtID, formations);

    /// <summary>
    /// Shows a text the game builds from looked-up parts, and builds it again at every change of
    /// language. <paramref name="compose"/> returns null to keep what the target shows.
    /// </summary>
    public static void setComposedText(this Text target, Func<string?> compose)
    {
        var follower = target.GetComponent<LocaleText>() ?? target.GameObject.AddComponent<LocaleText>();
        follower.Follow(compose);
    }

    /// <summary>The current table's text for the id, or empty (also when no manager lives).</summary>
    public static string GetTextFromID(string _txtID)
    {
        if (string.IsNullOrEmpty(_txtID) || !LocaleManager.Exists) return "";
        return LocaleManager.Instance.GetTextFromID(_txtID);
    }

    /// <summary>The current table's text for the id with each placeholder replaced in turn, or empty.</summary>
    public static string GetFormattedTextFromID(string _txtID, params TextFormation[] formations)
        => Render(_txtID, formations) ?? "";

    /// <summary>The current table's text for the id, or <paramref name="fallback"/> when the table lacks it.</summary>
    public static string TextOr(string _txtID, string fallback)
    {
        var text = GetTextFromID(_txtID);
        return text.Length > 0 ? text : fallback;
    }

    /// <summary>The id the target's <see cref="LocaleText"/> renders, or null when it has none.</summary>
    public static string? GetTextID(this Text target) => target.GetComponent<LocaleText>()?.txtID;

    /// <summary>The looked-up text for an id, formatted, or null when the table lacks it.</summary>
    internal static string? Render(string id, TextFormation[]? formations)
    {
        var text = GetTextFromID(id);
        if (text.Length == 0) return null;
        if (formations == null) return text == "@" ? "" : text;
        foreach (var formation in formations) text = LocaleManager.Format(text, formation);
        return text;
    }

    private static void Show(Text target, string id, TextFormation[]? formations)
    {
        var shown = Render(id, formations);
        if (shown == null) return;
        var follower = target.GetComponent<LocaleText>() ?? target.GameObject.AddComponent<LocaleText>();
        follower.Follow(id, formations, shown);
    }
}
