using System.Globalization;

/// <summary>Number texts for counters.</summary>
public static class IntExtensions
{
    /// <summary>
    /// The short form of a number: whole numbers up to 10000 as they are, larger ones in units of
    /// 万 (two decimals up to a million, one up to ten million, none up to a hundred million) and
    /// above that in units of 亿 with two decimals. The quotient is taken in 32-bit float, as the
    /// counters always have.
    /// </summary>
    public static string ToShort(this int i)
    {
        var inv = CultureInfo.InvariantCulture;
        if (i <= 10000) return i.ToString(inv);
        if (i <= 1000000) return ((float)i / 10000f).ToString("#.00", inv) + "万";
        if (i <= 10000000) return ((float)i / 10000f).ToString("#.0", inv) + "万";
        if (i <= 100000000) return ((float)i / 10000f).ToString("#.", inv) + "万";
        return ((float)i / 100000000f).ToString("#.00", inv) + "亿";
    }
}
