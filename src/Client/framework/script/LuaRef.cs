namespace PemoClient.Lua
{
    /// <summary>
    /// A script value the host holds on to (a registry reference). Dispose releases it; a
    /// forgotten one is released on the main thread after the collector has found it.
    /// </summary>
    public abstract class LuaRef : IDisposable
    {
        public LuaServer Server { get; }
        public int Reference { get; private set; }

        protected LuaRef(LuaServer server, int reference) { Server = server; Reference = reference; }

        public void Dispose()
        {
            if (Reference > 0) Server.Unref(Reference);
            Reference = 0;
            GC.SuppressFinalize(this);
        }

        ~LuaRef() { if (Reference > 0) Server.Unref(Reference); }
    }

    /// <summary>A script function; calls run protected and report errors through the error hook.</summary>
    public sealed class LuaFunction : LuaRef
    {
        internal LuaFunction(LuaServer server, int reference) : base(server, reference) { }

        /// <summary>Calls with the arguments; the results, or none when the call raised.</summary>
        public object[] Call(params object[] args) => Server.Call(this, args, -1, out var r) ? r : null;

        /// <summary>Calls and keeps no result; false when the call raised.</summary>
        public bool Invoke(params object[] args) => Server.Call(this, args, 0, out _);
    }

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
