namespace AccountServer;

/// <summary>The 18-digit resident identity number: check digit (ISO 7064 MOD 11-2), birth date and sex.</summary>
public static class IdentityNumber
{
    static readonly int[] sWeights = { 7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2 };
    const string CheckChars = "10X98765432";

    public enum Result { Ok, Invalid, FutureBirth }

    /// <summary>The check character for the first 17 digits.</summary>
    public static char CheckDigit(ReadOnlySpan<char> first17)
    {
        int sum = 0;
        for (int i = 0; i < 17; i++) sum += (first17[i] - '0') * sWeights[i];
        return CheckChars[sum % 11];
    }

    /// <summary>
    /// Checks the number and gives the age in whole years as of <paramref name="today"/> and the
    /// sex (0 male, 1 female, from the parity of the 17th digit).
    /// </summary>
    public static Result Parse(string number, DateTime today, out int age, out int sex)
    {
        age = 0; sex = 0;
        if (number == null || number.Length != 18) return Result.Invalid;
        for (int i = 0; i < 17; i++) if (number[i] < '0' || number[i] > '9') return Result.Invalid;
        if (char.ToUpperInvariant(number[17]) != CheckDigit(number.AsSpan(0, 17))) return Result.Invalid;
        int year = int.Parse(number.AsSpan(6, 4)), month = int.Parse(number.AsSpan(10, 2)), day = int.Parse(number.AsSpan(12, 2));
        if (year < 1900 || month < 1 || month > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)) return Result.Invalid;
        var birth = new DateTime(year, month, day);
        if (birth > today.Date) return Result.FutureBirth;
        age = today.Year - birth.Year;
        if (today.Month < birth.Month || (today.Month == birth.Month && today.Day < birth.Day)) age--;
        sex = (number[16] - '0') % 2 == 1 ? 0 : 1;
        return Result.Ok;
    }
}
