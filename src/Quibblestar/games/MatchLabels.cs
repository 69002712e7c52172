using System.Globalization;
using Quibblestar.Localisation;
using Quibblestar.Platform.UI;

namespace Quibblestar.Games;

/// <summary>The rich text of the two player labels of the match screen.</summary>
public static class MatchLabels
{
    /// <summary>The name on the first line, the value in bold at size 50 on the second.</summary>
    public static string WithValue(string name, int value)
        => name + "\n<b><size=50>" + value.ToString(CultureInfo.InvariantCulture) + "</size></b>";

    /// <summary>
    /// The local player's label: "You" in the current language, with the value below when given;
    /// it follows changes of language. Without the text the label keeps what it shows.
    /// </summary>
    public static void ShowLocal(Text label, int? value) => label.setComposedText(() =>
    {
        var you = LocalizationExtention.GetTextFromID(TextIds.You);
        if (you.Length == 0) return null;
        return value is { } v ? WithValue(you, v) : you;
    });
}
