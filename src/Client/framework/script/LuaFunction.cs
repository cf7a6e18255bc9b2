namespace PemoClient.Lua
{
    /// <summary>A script function; calls run protected and report errors through the error hook.</summary>
    public sealed class LuaFunction : LuaRef
    {
        internal LuaFunction(LuaServer server, int reference) : base(server, reference) { }

        /// <summary>Calls with the arguments; the results, or none when the call raised.</summary>
        public object[] Call(params object[] args) => Server.Call(this, args, -1, out var r) ? r : null;

        /// <summary>Calls and keeps no result; false when the call raised.</summary>
        public bool Invoke(params object[] args) => Server.Call(this, args, 0, out _);
    }
}
