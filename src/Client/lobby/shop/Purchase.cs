/*
 * Decides whether a catalogue entry can be bought and, if so, stores the outcome. BuyItem.Buy
 * calls Try with the entry and the current time; Try reads the balances and the age from the
 * preferences, picks the rules by d.type and gathers key and value pairs that go out in one
 * SetMany call. Only money purchases pass through CapRefusal. The Result carries either a refusal
 * text for the toast or the new balances for the counters.
 */
using System.Globalization;
using Engine.Storage;

/// <summary>The rules of a purchase over the preferences store.</summary>
public static class Purchase
{
    public readonly struct Result
    {
        /// <summary>
        /// Null means the purchase went through; on a refusal the balances beside it are the stored
        /// ones, unchanged.
        /// </summary>
        public readonly string Refusal;
        public readonly int Gold, Diamond;
        public readonly bool ItemChanged;
        public Result(string refusal, int gold, int diamond, bool itemChanged) { Refusal = refusal; Gold = gold; Diamond = diamond; ItemChanged = itemChanged; }
    }

    /// <summary>The spending caps for money by age: refused with its text, or null when allowed.</summary>
    public static string CapRefusal(int age, int price, int monthSpend)
    {
        if (age < 8) return "您不满8周岁，暂不提供付费服务";
        if (age <= 15)
        {
            // Both limits are inclusive, and monthSpend already contains this price: with 170
            // spent, a purchase of 30 makes 200 and passes, while with 180 spent it makes 210 and
            // is refused.
            if (price > 50) return "您不满16周岁，单次不能消费50元以上";
            if (monthSpend > 200) return "您不满16周岁，本月累计消费不能超过200元";
        }
        else if (age <= 17)
        {
            if (price > 100) return "您不满18周岁，单次不能消费100元以上";
            if (monthSpend > 400) return "您不满18周岁，本月累计消费不能超过400元";
        }
        return null;
    }

    /// <summary>Tests and, when allowed, writes the purchase in one step.</summary>
    public static Result Try(ShopItemData d, DateTime now)
    {
        int D = Preferences.GetInt("diamond"), G = Preferences.GetInt("gold"), A = Preferences.GetInt("age");
        var writes = new List<(string, string)>();
        string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
        bool item = false;
        string refusal = null;
        switch (d.type)
        {
            case 2:
            {
                string month = now.ToString("yyyyMM", CultureInfo.InvariantCulture);
                bool newMonth = Preferences.GetString("month") != month;
                // A new month starts from nothing spent, whatever comes of this purchase.
                long s = (newMonth ? 0L : Preferences.GetInt("spend")) + d.price;
                // The sum is made as a long and capped here, so a huge total cannot wrap round to
                // a negative number that would pass the monthly test.
                int S = (int)Math.Min(int.MaxValue, s);
                refusal = CapRefusal(A, d.price, S);
                if (newMonth) writes.Add(("month", month));
                if (refusal != null)
                {
                    // The month and the zero go together: storing the month alone would count the
                    // previous month's spending against the new one.
                    if (newMonth) { writes.Add(("spend", "0")); Preferences.SetMany(writes); }
                    break;
                }
                D = Add(D, d.cnt);
                writes.Add(("spend", Text(S)));
                break;
            }
            case 1:
                if (D < d.price) { refusal = BuyItem.NoDiamondText; break; }
                G = Add(G, d.cnt);
                D -= d.price;
                break;
            case 3:
                if (G < d.price) { refusal = BuyItem.NoGoldText; break; }
                writes.Add((d.ItemKey, Text(Add(Preferences.GetInt(d.ItemKey), d.cnt))));
                item = true;
                G -= d.price;
                break;
            default:
                // Blades and scenes are owned once, so a non-zero count refuses before the gold is
                // looked at.
                if (Preferences.GetInt(d.ItemKey) != 0) { refusal = "您已拥有该" + (d.type == 4 ? "刀刃" : "场景") + "，无需再购买"; break; }
                if (G < d.price) { refusal = BuyItem.NoGoldText; break; }
                writes.Add((d.ItemKey, "1"));
                item = true;
                G -= d.price;
                break;
        }
        if (refusal != null) return new Result(refusal, G, D, false);
        writes.Add(("diamond", Text(D)));
        writes.Add(("gold", Text(G)));
        Preferences.SetMany(writes);
        return new Result(null, G, D, item);
    }

    // Balances and counts stop at the largest number rather than wrap round to a negative one.
    static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
