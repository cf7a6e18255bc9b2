namespace PemoClient.Lua
{
    /// <summary>A script table, read and written without metamethods.</summary>
    public sealed class LuaTable : LuaRef
    {
        internal LuaTable(LuaServer server, int reference) : base(server, reference) { }

        public object this[object key]
        {
            get => Server.TableGet(this, key);
            set => Server.TableSet(this, key, value);
        }

        /// <summary>Every entry, in the table's own order.</summary>
        public List<KeyValuePair<object, object>> Pairs() => Server.TablePairs(this);

        /// <summary>The entries 1 to n until the first missing one.</summary>
        public List<object> ToList()
        {
            var list = new List<object>();
            for (int i = 1; ; i++)
            {
                var v = this[(double)i];
                if (v == null) return list;
                list.Add(v);
            }
        }
    }
}
