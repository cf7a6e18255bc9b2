/*
 * Forwards a host function's stack calls to its LuaServer, which for the length of that call works
 * on the calling script's stack, so positions mean nothing once it returns.
 */
namespace PemoClient.Lua
{
    /// <summary>The stack of a call from the scripts into the host, as raw script functions see it.</summary>
    public readonly struct LuaStack : IScriptStack
    {
        readonly LuaServer mServer;
        internal LuaStack(LuaServer server) { mServer = server; }

        public LuaServer Server => mServer;
        public int GetTop() => mServer.Top;
        public int TypeAt(int index) => mServer.TypeAt(index);
        public object ToObject(int index) => mServer.ToObject(index);
        public string ToText(int index) => mServer.ToText(index);
        public void PushBoolean(bool value) => mServer.Push(value);
        public void PushNumber(double value) => mServer.Push(value);
        public void PushString(string value) => mServer.PushString(value);
        public void PushObject(object value) => mServer.Push(value);
        public void PushValue(object value) => mServer.Push(value);
        /// <summary>
        /// Push makes a table only of an IList, so a list without that interface is copied first;
        /// otherwise it would arrive as userdata.
        /// </summary>
        public void PushStringTable(IReadOnlyList<string> values) => mServer.Push(values as System.Collections.IList ?? values.ToList());
    }
}
