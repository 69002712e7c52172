namespace Quibblestar.Platform.Text;

/// <summary>Text with its tags removed, and the styled spans that cover it end to end.</summary>
public sealed record ParsedText(string Text, IReadOnlyList<TextSpan> Spans);
