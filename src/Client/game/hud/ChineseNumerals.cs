/// <summary>Chinese numerals of 0 to 99 as the combo texts write them (index 0 is empty).</summary>
public static class ChineseNumerals
{
    static readonly string[] _digits = { "", "一", "二", "三", "四", "五", "六", "七", "八", "九" };

    static string[] _points;

    /// <summary>"+n" for 0 to 99, made once (a combo is shown every few cuts in a frenzy).</summary>
    public static string Points(int n)
    {
        if (n < 0 || n > 99) return string.Format("+{0}", n);
        _points ??= Enumerable.Range(0, 100).Select(i => string.Format("+{0}", i)).ToArray();
        return _points[n];
    }

    public static string[] Build()
    {
        var a = new string[100];
        a[0] = "";
        for (int n = 1; n < 100; n++)
        {
            int tens = n / 10, unit = n % 10;
            if (tens == 0) a[n] = _digits[unit];
            else if (tens == 1) a[n] = "十" + _digits[unit];
            else a[n] = _digits[tens] + "十" + _digits[unit];
        }
        return a;
    }
}
