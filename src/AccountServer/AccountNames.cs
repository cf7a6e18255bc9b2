using System.Globalization;
using System.Text;

namespace AccountServer;

/// <summary>
/// Account names are compared in Unicode normal form C, so a name typed with a combining accent
/// and the same name typed precomposed are one account. Names with control characters or
/// invisible format characters (zero-width spaces and joiners, direction marks) are refused: they
/// would let two accounts look alike on screen.
/// </summary>
public static class AccountNames
{
    /// <summary>The name in the form it is stored and looked up under, or null when it is refused.</summary>
    public static string Normalise(string name)
    {
        if (name == null) return null;
        string nfc;
        try { nfc = name.Normalize(NormalizationForm.FormC); }
        catch (ArgumentException) { return null; } // lone surrogates
        foreach (var rune in nfc.EnumerateRunes())
        {
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.Surrogate:
                    return null;
            }
        }
        return nfc;
    }
}
