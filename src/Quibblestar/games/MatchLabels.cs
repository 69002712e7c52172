using System.Globalization;

namespace Quibblestar.Games;

/// <summary>The rich text of the two player labels of the match screen.</summary>
public static class MatchLabels
{
    public const string LocalName = "You";

    /// <summary>The name on the first line, the value in bold at size 50 on the second.</summary>
    public static string WithValue(string name, int value)
        => name + "\n<b><size=50>" + value.ToString(CultureInfo.InvariantCulture) + "</size></b>";
}
