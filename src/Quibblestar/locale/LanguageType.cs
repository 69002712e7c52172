namespace Quibblestar.Localisation;

/// <summary>The writing direction of a language.</summary>
public enum LanguageType
{
    RTL = 0,
    LTR = 1,
}
