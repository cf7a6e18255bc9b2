using System.Globalization;
using Engine.Storage;

/// <summary>
/// Every field of the player profile described once: its preference key, its kind, the default
/// the upload reads, how the log-in copies it from the server's profile, and what the
/// verification reset writes. The reads, writes, clears and uploads of the account service all
/// walk this table. The profile's `time` has no key: it is the service's own play-time counter.
/// </summary>
internal static class ProfileFields
{
    /// <summary>How the log-in copies a field from the server's profile into the preferences store.</summary>
    public enum Load { Copied, CopiedWhenNotEmpty, NotCopied }

    /// <summary>What the verification reset starts a profile from.</summary>
    public readonly record struct ResetFrom(int Age, int Sex, DateTime Now);

    public sealed class Field
    {
        public string Key;
        public bool IsText;
        public Func<UserData, int> GetInt;
        public Action<UserData, int> SetInt;
        public Func<UserData, string> GetText;
        public Action<UserData, string> SetText;
        /// <summary>The value the upload reads when the key is absent (integers).</summary>
        public int UploadDefault;
        public Load OnLoad;
        /// <summary>Makes a loaded value safe to use (an index in range, a valid prop slot); none keeps it.</summary>
        public Func<int, int> CleanInt;
        public Func<string, string> CleanText;
        /// <summary>The verification reset's value; none leaves the key as it is.</summary>
        public Func<ResetFrom, int> ResetInt;
        public Func<ResetFrom, string> ResetText;
    }

    static Field Int(string key, Func<UserData, int> get, Action<UserData, int> set, Func<ResetFrom, int> reset,
        int uploadDefault = 0, Func<int, int> clean = null)
        => new() { Key = key, GetInt = get, SetInt = set, ResetInt = reset, UploadDefault = uploadDefault, CleanInt = clean };

    static Field Text(string key, Func<UserData, string> get, Action<UserData, string> set, Func<ResetFrom, string> reset,
        Load load = Load.Copied, Func<string, string> clean = null)
        => new() { Key = key, IsText = true, GetText = get, SetText = set, ResetText = reset, OnLoad = load, CleanText = clean };

    static int Zero(ResetFrom _) => 0;
    static int One(ResetFrom _) => 1;
    static string Empty(ResetFrom _) => "";

    /// <summary>The profile's fields with a preference key, in the record's order.</summary>
    public static readonly Field[] All =
    {
        Int("gold", d => d.gold, (d, v) => d.gold = v, Zero),
        Int("diamond", d => d.diamond, (d, v) => d.diamond = v, Zero),
        Text("id", d => d.id, (d, v) => d.id = v, null),
        Text("nick", d => d.nick, (d, v) => d.nick = v, null),
        Int("sex", d => d.sex, (d, v) => d.sex = v, r => r.Sex),
        Int("avatar", d => d.avatar, (d, v) => d.avatar = v, Zero, clean: v => InRange(v, UserDataManager.AvatarCount)),
        Int("verified", d => d.verified, (d, v) => d.verified = v, One),
        Int("age", d => d.age, (d, v) => d.age = v, r => r.Age),
        Text("month", d => d.month, (d, v) => d.month = v, r => r.Now.ToString("yyyyMM", CultureInfo.InvariantCulture)),
        Text("day", d => d.day, (d, v) => d.day = v, r => r.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture), Load.NotCopied),
        Int("spend", d => d.spend, (d, v) => d.spend = v, Zero),
        Int("totalScore", d => d.score, (d, v) => d.score = v, Zero),
        Int("bestScore", d => d.best, (d, v) => d.best = v, Zero),
        Int("item1_0", d => d.item1_0, (d, v) => d.item1_0 = v, Zero),
        Int("item1_1", d => d.item1_1, (d, v) => d.item1_1 = v, Zero),
        // Blade 0 and background scene 0 belong to every player.
        Int("item2_0", d => d.item2_0, (d, v) => d.item2_0 = v, One, uploadDefault: 1),
        Int("item2_1", d => d.item2_1, (d, v) => d.item2_1 = v, Zero),
        Int("item2_2", d => d.item2_2, (d, v) => d.item2_2 = v, Zero),
        Int("item3_0", d => d.item3_0, (d, v) => d.item3_0 = v, One, uploadDefault: 1),
        Int("item3_1", d => d.item3_1, (d, v) => d.item3_1 = v, Zero),
        Text("prop1", d => d.prop1, (d, v) => d.prop1 = v, Empty, clean: PropSlot),
        Text("prop2", d => d.prop2, (d, v) => d.prop2 = v, Empty, clean: PropSlot),
        // Nothing fills the third slot: it travels empty and is neither loaded nor reset.
        Text("prop3", d => d.prop3, (d, v) => d.prop3 = v, null, Load.NotCopied),
        Int("blade", d => d.blade, (d, v) => d.blade = v, Zero, clean: v => InRange(v, UserDataManager.BladeCount)),
        Int("scene", d => d.scene, (d, v) => d.scene = v, Zero, clean: v => InRange(v, UserDataManager.SceneCount)),
        Text("declaration", d => d.declaration, (d, v) => d.declaration = v, Empty, Load.CopiedWhenNotEmpty),
    };

    /// <summary>Every preference key that holds a field of the profile.</summary>
    public static readonly string[] Keys = Array.ConvertAll(All, f => f.Key);

    /// <summary>Removes every profile key from the preferences store.</summary>
    public static void Clear()
    {
        foreach (var f in All) Preferences.DeleteKey(f.Key);
    }

    /// <summary>The log-in's copy of a server profile into the preferences store.</summary>
    public static void Copy(UserData d)
    {
        foreach (var f in All)
        {
            if (f.OnLoad == Load.NotCopied) continue;
            if (f.IsText)
            {
                string v = f.GetText(d) ?? "";
                if (f.OnLoad == Load.CopiedWhenNotEmpty && v.Length == 0) continue;
                Preferences.SetString(f.Key, f.CleanText != null ? f.CleanText(v) : v);
            }
            else
            {
                int v = f.GetInt(d);
                Preferences.SetInt(f.Key, f.CleanInt != null ? f.CleanInt(v) : v);
            }
        }
    }

    /// <summary>The verification reset: a fresh profile for a verified player.</summary>
    public static void Reset(ResetFrom from)
    {
        foreach (var f in All)
        {
            if (f.IsText) { if (f.ResetText != null) Preferences.SetString(f.Key, f.ResetText(from)); }
            else if (f.ResetInt != null) Preferences.SetInt(f.Key, f.ResetInt(from));
        }
    }

    /// <summary>The profile as it stands in the preferences store (all but `time`).</summary>
    public static UserData Read()
    {
        var d = new UserData();
        foreach (var f in All)
        {
            if (f.IsText) f.SetText(d, Preferences.GetString(f.Key));
            else f.SetInt(d, Preferences.GetInt(f.Key, f.UploadDefault));
        }
        return d;
    }

    /// <summary>An index outside 0 .. count - 1 falls back to item 0, which every player owns.</summary>
    static int InRange(int value, int count) => value >= 0 && value < Math.Max(1, count) ? value : 0;

    /// <summary>A prop slot holds nothing or the decimal index of an existing prop.</summary>
    static string PropSlot(string value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        return int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i >= 0 && i < UserDataManager.PropCount
            ? i.ToString(CultureInfo.InvariantCulture) : "";
    }
}
