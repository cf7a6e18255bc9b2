using System.Globalization;
using Engine.Logging;
using PemoClient;

/// <summary>
/// The blocked-word list, read once: one word per line, blank lines ignored. Masking a text
/// looks each of its substrings up among the words (one hash lookup per position and word
/// length), so a check costs the same whatever the length of the list and however many checks
/// came before. The words that occur are then replaced in file order, each by as many "*" as it
/// has UTF-16 units, later words seeing the result of earlier ones.
/// </summary>
public sealed class BlockedWords
{
    public const string ResourceName = "blockwords";

    readonly string[] mWords;
    // First place of each word in the file; distinct word lengths, longest last.
    readonly Dictionary<string, int> mIndex = new(StringComparer.Ordinal);
    readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> mLookup;
    readonly int[] mLengths;
    // Words holding "*" may match only after earlier words have been masked: always tried.
    readonly int[] mStarWords;
    readonly List<int> mFound = new();

    /// <summary>What is wrong with the list's file, in the player's words; null when it was read.</summary>
    public string Problem { get; }

    /// <summary>Lines left out: a single Latin letter, digit or sign, which would mask that character everywhere.</summary>
    public IReadOnlyList<int> SkippedLines { get; }

    public int Count => mWords.Length;

    BlockedWords(string[] words, string problem, List<int> skipped)
    {
        mWords = words;
        Problem = problem;
        SkippedLines = skipped;
        var lengths = new SortedSet<int>();
        var stars = new List<int>();
        for (int i = 0; i < words.Length; i++)
        {
            if (!mIndex.TryAdd(words[i], i)) continue;
            lengths.Add(words[i].Length);
            if (words[i].Contains('*')) stars.Add(i);
        }
        mLookup = mIndex.GetAlternateLookup<ReadOnlySpan<char>>();
        mLengths = lengths.ToArray();
        mStarWords = stars.ToArray();
    }

    /// <summary>The list of the built-in resource, its faults logged.</summary>
    public static BlockedWords Load()
    {
        string text = DataFileCheck.Load(ResourceName, out var fault);
        if (text == null)
        {
            string problem = "屏蔽词表 " + DataFileCheck.FileName(ResourceName) + " 已损坏（" + DataFileCheck.Reason(fault) + "），暂时不能修改昵称和宣言";
            Log.Error("UserDataManager: the blocked-word list " + DataFileCheck.FileName(ResourceName) + " cannot be used: " + fault + "; names and declarations are refused until it is mended");
            return new BlockedWords(Array.Empty<string>(), problem, new List<int>());
        }
        return FromText(text);
    }

    /// <summary>The list of a text: one word per line, surrounding white space and blank lines ignored.</summary>
    public static BlockedWords FromText(string text)
    {
        var words = new List<string>();
        var skipped = new List<int>();
        int line = 0;
        foreach (var raw in (text ?? "").Replace("\r\n", "\n").Split('\n', '\r'))
        {
            line++;
            var word = raw.Trim();
            if (word.Length == 0) continue;
            // One Chinese character can be a word worth blocking; one Latin letter, digit or sign
            // cannot, and would turn that character into "*" in every name.
            if (word.Length == 1 && word[0] < 0x80) { skipped.Add(line); continue; }
            words.Add(word);
        }
        if (skipped.Count > 0)
            Log.Warning("UserDataManager: " + DataFileCheck.FileName(ResourceName) + " lines " + string.Join(", ", skipped.Select(n => n.ToString(CultureInfo.InvariantCulture)))
                + " hold a single Latin character each and are left out");
        return new BlockedWords(words.ToArray(), null, skipped);
    }

    /// <summary>The text with every blocked word in it masked; with a damaged list nothing unchecked passes, so all of it is.</summary>
    public string Mask(string text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        if (Problem != null) return new string('*', text.Length);
        mFound.Clear();
        var span = text.AsSpan();
        for (int at = 0; at < span.Length; at++)
        {
            foreach (int len in mLengths)
            {
                if (len > span.Length - at) break;
                if (mLookup.TryGetValue(span.Slice(at, len), out int index) && !mFound.Contains(index)) mFound.Add(index);
            }
        }
        foreach (int s in mStarWords) if (!mFound.Contains(s)) mFound.Add(s);
        if (mFound.Count == 0) return text;
        mFound.Sort();
        foreach (int i in mFound)
        {
            var word = mWords[i];
            if (text.Contains(word, StringComparison.Ordinal))
                text = text.Replace(word, new string('*', word.Length), StringComparison.Ordinal);
        }
        return text;
    }
}
