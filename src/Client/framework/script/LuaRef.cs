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
}
