using System.Collections;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Core;
using Engine.Logging;

namespace PemoClient.Lua
{
    /// <summary>A module loader: the bytes of a module's source, or none when it has no such module.</summary>
    public delegate byte[] LuaModuleLoader(string name, ref string absoluteFn);

    /// <summary>A host function called with the script state's stack; it returns how many values it pushed.</summary>
    public delegate int LuaHostFunction(LuaStack stack);

    /// <summary>
    /// One main Lua state and what the host needs of it: protected loading and calls, the module
    /// loader in <c>package.loaders</c>, the error hook (every script error with its traceback),
    /// the collector, host objects as userdata and reflective access to the allowed host classes.
    ///
    /// No Lua error ever unwinds through a managed frame: managed code only calls entry points that
    /// cannot raise, or runs the rest under <c>lua_pcall</c>; host functions never raise either,
    /// they return a status first and a small Lua wrapper raises the error on the script's side.
    /// Main thread only.
    /// </summary>
    public sealed unsafe partial class LuaServer : IDisposable
    {
        readonly LuaApi mApi;
#pragma warning disable IDE1006 // the Lua state keeps the name the Lua API gives it
        IntPtr L;
#pragma warning restore IDE1006
        readonly int mId;

        // Host objects handed to the scripts: userdata hold a handle into this table.
        readonly Dictionary<int, object> mObjects = new();
        int mNextHandle = 1;
        readonly List<LuaHostFunction> mFunctions = new();
        readonly ConcurrentUnrefs mUnrefs = new();

        int mTracebackRef, mObjMetaRef, mTypeMetaRef, mHostTableRef;
        readonly Dictionary<Type, int> mTypeRefs = new();

        /// <summary>Receives the text of every script error, traceback included.</summary>
        public Action<string> ErrorHook;
        /// <summary>The loader <c>require</c> asks for modules that are not loaded yet.</summary>
        public LuaModuleLoader Loader;

        public IntPtr State => L;
        public LuaApi Api => mApi;
        public bool IsOpen => L != IntPtr.Zero;
        internal ScriptAccess Access { get; }

        static readonly List<LuaServer> sServers = new();

        public LuaServer(LuaApi api, ScriptAccess access = null)
        {
            mApi = api ?? throw new ArgumentNullException(nameof(api));
            Access = access ?? ScriptAccess.Default;
            mAlloc = (AllocState*)NativeMemory.AllocZeroed((nuint)sizeof(AllocState));
            mAlloc->Ceiling = DefaultMemoryCeiling;
            L = mApi.lua_newstate((IntPtr)(delegate* unmanaged[Cdecl]<AllocState*, void*, nuint, nuint, void*>)&Allocate, (IntPtr)mAlloc);
            if (L == IntPtr.Zero)
            {
                NativeMemory.Free(mAlloc);
                mAlloc = null;
                throw new InvalidOperationException("Lua could not create a state (out of memory)");
            }
            lock (sServers) { mId = sServers.Count; sServers.Add(this); sDispatchApi ??= api; }
            OpenLibraries();
        }

        // ---------------------------------------------------------------- start-up

        void OpenLibraries()
        {
            mApi.lua_pushcclosure(L, mApi.luaL_openlibs, 0);
            if (mApi.lua_pcall(L, 0, 0, 0) != 0) throw new InvalidOperationException("Lua could not open its libraries: " + PopString());
            // The glue chunk trims the libraries for downloaded code and returns what the host keeps.
            var glue = Encoding.UTF8.GetBytes(LuaGlue.Source);
            int status;
            fixed (byte* p = glue)
            fixed (byte* n = Encoding.UTF8.GetBytes("=host\0"))
                status = mApi.luaL_loadbuffer(L, p, (nuint)glue.Length, n);
            if (status != 0) throw new InvalidOperationException("host glue: " + PopString());
            foreach (var f in GlueFunctions()) PushHostFunction(f);
            int nargs = GlueFunctionCount;
            if (mApi.lua_pcall(L, nargs, 4, 0) != 0) throw new InvalidOperationException("host glue: " + PopString());
            mHostTableRef = Ref();
            mTypeMetaRef = Ref();
            mObjMetaRef = Ref();
            mTracebackRef = Ref();
        }

        const int GlueFunctionCount = 8;
        IEnumerable<LuaHostFunction> GlueFunctions()
        {
            yield return IndexHost;
            yield return NewIndexHost;
            yield return InvokeHost;
            yield return ReleaseHost;
            yield return TextOfHost;
            yield return LoadModule;
            yield return ImportType;
            yield return Tick;
        }

        /// <summary>
        /// Start-up over frames: the reflective host access (the extension library) when asked, then
        /// the completion callback. Progress goes to <paramref name="tick"/> from 0 to 100.
        /// </summary>
        public IEnumerator StartUp(Action<int> tick, Action complete, bool openExtensions)
        {
            tick?.Invoke(0);
            yield return null;
            if (openExtensions) OpenHostAccess();
            tick?.Invoke(50);
            yield return null;
            tick?.Invoke(100);
            complete?.Invoke();
        }

        /// <summary>Makes the global <c>Host</c> table (with <c>Host.Type(fullName)</c>) visible to the scripts.</summary>
        public void OpenHostAccess()
        {
            if (!IsOpen) return;
            PushString("Host");
            PushRef(mHostTableRef);
            mApi.lua_rawset(L, LuaApi.GLOBALSINDEX);
        }

        // ---------------------------------------------------------------- running code

        /// <summary>Runs a chunk; false (and the error hook told) when it does not load or fails.</summary>
        public bool DoString(string code, string chunkName = "=chunk", params object[] args)
            => DoBuffer(Encoding.UTF8.GetBytes(code ?? ""), chunkName, args, 0, out _);

        // A chunk that starts with the escape byte is Lua bytecode, which the loader does not check.
        static bool IsPrecompiled(byte[] code) => code != null && code.Length > 0 && code[0] == 0x1B;

        /// <summary>Runs a chunk and keeps its first <paramref name="nresults"/> results.</summary>
        public bool DoBuffer(byte[] code, string chunkName, object[] args, int nresults, out object[] results)
        {
            results = Array.Empty<object>();
            if (!IsOpen) return false;
            DrainUnrefs();
            int top = mApi.lua_gettop(L);
            PushTraceback();
            int status;
            if (IsPrecompiled(code)) { mApi.lua_settop(L, top); ReportError((chunkName ?? "chunk") + ": precompiled chunks are not loaded"); return false; }
            var name = Encoding.UTF8.GetBytes((chunkName ?? "=chunk") + "\0");
            fixed (byte* p = code) fixed (byte* n = name)
                status = mApi.luaL_loadbuffer(L, p, (nuint)code.Length, n);
            if (status != 0) { var msg = ToText(-1); mApi.lua_settop(L, top); ReportError(msg); return false; }
            return CallPrepared(top, args, nresults, out results);
        }

        /// <summary>Calls a function with the arguments; false when it raised (the error hook has the text).</summary>
        public bool Call(LuaFunction fn, object[] args, int nresults, out object[] results)
        {
            results = Array.Empty<object>();
            if (!IsOpen || fn == null || fn.Server != this) return false;
            DrainUnrefs();
            int top = mApi.lua_gettop(L);
            PushTraceback();
            mApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, fn.Reference);
            return CallPrepared(top, args, nresults, out results);
        }

        // Stack: [top] traceback, function. Pushes the arguments and calls protected.
        bool CallPrepared(int top, object[] args, int nresults, out object[] results)
        {
            results = Array.Empty<object>();
            int n = args?.Length ?? 0;
            mApi.lua_checkstack(L, n + 4);
            for (int i = 0; i < n; i++) Push(args[i]);
            bool outermost = mCallDepth == 0;
            if (outermost)
            {
                CollectNearCeiling();
                mStopReason = null; mTicks = 0; mCallStarted = Stopwatch.GetTimestamp(); mAlloc->Refused = 0;
            }
            mCallDepth++;
            int wasRefusing = mAlloc->Refusing;
            mAlloc->Refusing = 1;
            int status;
            try { status = mApi.lua_pcall(L, n, nresults < 0 ? LuaApi.MULTRET : nresults, top + 1); }
            finally { mAlloc->Refusing = wasRefusing; mCallDepth--; }
            if (status != 0)
            {
                var msg = ToText(-1);
                mApi.lua_settop(L, top);
                ReportError(outermost ? WithCause(msg) : msg);
                return false;
            }
            int got = mApi.lua_gettop(L) - top - 1;
            if (got > 0)
            {
                results = new object[got];
                for (int i = 0; i < got; i++) results[i] = ToObject(top + 2 + i);
            }
            mApi.lua_settop(L, top);
            return true;
        }

        // ---------------------------------------------------------------- budget and memory ceiling

        /// <summary>The scripts' memory may not grow past this many bytes by their own allocations.</summary>
        public const long DefaultMemoryCeiling = 256L << 20;
        /// <summary>What one call from the host may run: VM instructions, and time in seconds.</summary>
        public const long DefaultInstructionBudget = 100_000_000;
        public const double DefaultTimeBudget = 0.5;
        /// <summary>A call running or made once the game is ending gets this long in all.</summary>
        public const double EndingTimeBudget = 0.2;
        /// <summary>The glue's count hook runs every this many VM instructions (it is its value there).</summary>
        public const int HookInterval = 100_000;

        /// <summary>Bytes the state may hold; its own allocations past it fail as "not enough memory".</summary>
        public long MemoryCeiling
        {
            get => mAlloc == null ? 0 : mAlloc->Ceiling;
            set { if (mAlloc != null) mAlloc->Ceiling = value; }
        }
        /// <summary>Bytes the state holds now, as its allocator counts them.</summary>
        public long MemoryInUse => mAlloc == null ? 0 : mAlloc->Used;
        public long InstructionBudget { get; set; } = DefaultInstructionBudget;
        public double TimeBudget { get; set; } = DefaultTimeBudget;

        [StructLayout(LayoutKind.Sequential)]
        struct AllocState
        {
            public long Used, Ceiling;
            // Refusing: the scripts' own code is running (inside a protected call and not inside a
            // host function), where a failed allocation is an ordinary script error. Host code never
            // sees one: a memory error there would unwind through managed frames.
            public int Refusing, Refused;
        }

        AllocState* mAlloc;
        int mCallDepth;
        long mTicks, mCallStarted;
        string mStopReason;

        // The C library's heap, called without the runtime's transition: these return at once, and
        // the allocator runs for every string and table the scripts make.
        static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, nuint, void*> sRealloc;
        static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void> sFree;

        static LuaServer()
        {
            var libc = NativeLibrary.Load("libc.so.6");
            sRealloc = (delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, nuint, void*>)NativeLibrary.GetExport(libc, "realloc");
            sFree = (delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void>)NativeLibrary.GetExport(libc, "free");
        }

        /// <summary>The state's allocator: the C library's heap, counted, with the ceiling above.</summary>
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        static void* Allocate(AllocState* s, void* ptr, nuint osize, nuint nsize)
        {
            if (nsize == 0)
            {
                sFree(ptr);
                s->Used -= (long)osize;
                return null;
            }
            if (nsize > osize && s->Refusing != 0 && s->Used + (long)(nsize - osize) > s->Ceiling)
            {
                s->Refused = 1;
                return null;
            }
            void* p = sRealloc(ptr, nsize);
            // Lua counts on a block that shrinks never failing.
            if (p == null) return nsize <= osize ? ptr : null;
            s->Used += (long)nsize - (long)osize;
            return p;
        }

        /// <summary>
        /// The count hook's question (every <see cref="HookInterval"/> instructions): nothing while
        /// the call is within its budget, else why it has to stop. The glue then raises that at every
        /// instruction, call and return until the call has unwound, so no pcall in the script keeps it.
        /// </summary>
        int Tick(LuaStack s)
        {
            if (mCallDepth == 0) return 0;
            mTicks++;
            if (mStopReason == null)
            {
                double seconds = Stopwatch.GetElapsedTime(mCallStarted).TotalSeconds;
                if (Application.EndRequested && seconds > Math.Min(TimeBudget, EndingTimeBudget))
                    mStopReason = "script stopped: the game is ending";
                else if (mTicks * HookInterval > InstructionBudget)
                    mStopReason = "script stopped: it ran past its budget of " + InstructionBudget + " instructions in one call";
                else if (seconds > TimeBudget)
                    mStopReason = "script stopped: it ran past its budget of " + TimeBudget.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s in one call";
            }
            if (mStopReason == null) return 0;
            s.PushString(mStopReason);
            return 1;
        }

        /// <summary>A failed outermost call's text, led by the cause when the host stopped it.</summary>
        string WithCause(string msg)
        {
            string cause = mStopReason;
            if (cause == null && mAlloc->Refused != 0)
                cause = "script stopped: its memory reached the ceiling of " + (mAlloc->Ceiling >> 20) + " MB";
            if (cause == null || msg.StartsWith(cause, StringComparison.Ordinal)) return msg;
            // Raised again inside the error handler, the stop leaves only Lua's own note.
            return msg == "error in error handling" ? cause : cause + ": " + msg;
        }

        void ReportError(string msg)
        {
            var hook = ErrorHook;
            if (hook == null) { Log.Warning(msg); return; }
            try { hook(msg); }
            catch (Exception e) { Log.Exception("LuaServer: the error hook failed", e); }
        }

        void PushTraceback() => mApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, mTracebackRef);

        // ---------------------------------------------------------------- globals and the collector

        /// <summary>A global's value, read without metamethods.</summary>
        public object GetGlobal(string name)
        {
            if (!IsOpen) return null;
            PushString(name);
            mApi.lua_rawget(L, LuaApi.GLOBALSINDEX);
            var v = ToObject(-1);
            mApi.lua_settop(L, -2);
            return v;
        }

        public void SetGlobal(string name, object value)
        {
            if (!IsOpen) return;
            PushString(name);
            Push(value);
            mApi.lua_rawset(L, LuaApi.GLOBALSINDEX);
        }

        /// <summary>A new empty table of this state.</summary>
        public LuaTable NewTable()
        {
            mApi.lua_createtable(L, 0, 0);
            return new LuaTable(this, Ref());
        }

        /// <summary>The collector operation <paramref name="what"/> with <paramref name="data"/>.</summary>
        public int GC(int what, int data)
        {
            if (!IsOpen) return 0;
            if (what == LuaApi.GCSTOP) mCollectorStopped = true;
            else if (what == LuaApi.GCRESTART) mCollectorStopped = false;
            return mApi.lua_gc(L, what, data);
        }

        bool mCollectorStopped;
        long mCollectedAt;

        /// <summary>
        /// Play stops the collector; so that garbage alone never brings the scripts to the memory
        /// ceiling, a full collection runs before a call once they hold three quarters of it, at
        /// most once per eighth of it grown since, and the collector stays stopped after it.
        /// </summary>
        void CollectNearCeiling()
        {
            long used = mAlloc->Used, ceiling = mAlloc->Ceiling;
            if (used <= ceiling / 4 * 3 || used - mCollectedAt <= ceiling / 8) return;
            mApi.lua_gc(L, LuaApi.GCCOLLECT, 0);
            if (mCollectorStopped) mApi.lua_gc(L, LuaApi.GCSTOP, 0);
            mCollectedAt = mAlloc->Used;
        }

        // ---------------------------------------------------------------- references

        int Ref() => mApi.luaL_ref(L, LuaApi.REGISTRYINDEX);

        internal void Unref(int reference)
        {
            if (reference > 0) mUnrefs.Add(reference);
        }

        void DrainUnrefs()
        {
            foreach (var r in mUnrefs.Take()) mApi.luaL_unref(L, LuaApi.REGISTRYINDEX, r);
        }

        internal void PushRef(int reference) => mApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, reference);

        /// <summary>Finalizers may run on another thread: references are freed on the main thread's next call.</summary>
        sealed class ConcurrentUnrefs
        {
            readonly List<int> mList = new();
            public void Add(int r) { lock (mList) mList.Add(r); }
            public int[] Take()
            {
                lock (mList)
                {
                    if (mList.Count == 0) return Array.Empty<int>();
                    var a = mList.ToArray();
                    mList.Clear();
                    return a;
                }
            }
        }

        // ---------------------------------------------------------------- values across the boundary

        internal void PushString(string s)
        {
            var b = Encoding.UTF8.GetBytes(s ?? "");
            fixed (byte* p = b) mApi.lua_pushlstring(L, p, (nuint)b.Length);
        }

        internal string ToText(int idx)
        {
            int t = mApi.lua_type(L, idx);
            if (t == LuaApi.TSTRING || t == LuaApi.TNUMBER)
            {
                nuint len;
                byte* p = mApi.lua_tolstring(L, idx, &len);
                return p == null ? "" : Encoding.UTF8.GetString(p, (int)len);
            }
            return t switch
            {
                LuaApi.TNIL or LuaApi.TNONE => "nil",
                LuaApi.TBOOLEAN => mApi.lua_toboolean(L, idx) != 0 ? "true" : "false",
                _ => "(a " + TypeName(t) + " value)",
            };
        }

        internal static string TypeName(int t) => t switch
        {
            LuaApi.TNIL => "nil", LuaApi.TBOOLEAN => "boolean", LuaApi.TLIGHTUSERDATA => "userdata",
            LuaApi.TNUMBER => "number", LuaApi.TSTRING => "string", LuaApi.TTABLE => "table",
            LuaApi.TFUNCTION => "function", LuaApi.TUSERDATA => "userdata", LuaApi.TTHREAD => "thread", _ => "no value",
        };

        string PopString()
        {
            var s = ToText(-1);
            mApi.lua_settop(L, -2);
            return s;
        }

        internal void RemoveAt(int idx) => mApi.lua_remove(L, idx);
        internal int TypeAt(int idx) => mApi.lua_type(L, idx);
        internal int Top => mApi.lua_gettop(L);

        /// <summary>
        /// The value at <paramref name="idx"/>: none, bool, double, text, <see cref="LuaTable"/>,
        /// <see cref="LuaFunction"/> or the host object a userdata stands for.
        /// </summary>
        public object ToObject(int idx)
        {
            switch (mApi.lua_type(L, idx))
            {
                case LuaApi.TBOOLEAN: return mApi.lua_toboolean(L, idx) != 0;
                case LuaApi.TNUMBER: return mApi.lua_tonumber(L, idx);
                case LuaApi.TSTRING: return ToText(idx);
                case LuaApi.TTABLE: mApi.lua_pushvalue(L, idx); return new LuaTable(this, Ref());
                case LuaApi.TFUNCTION: mApi.lua_pushvalue(L, idx); return new LuaFunction(this, Ref());
                case LuaApi.TUSERDATA: return HostObjectAt(idx, out var o) ? o : null;
                default: return null;
            }
        }

        bool HostObjectAt(int idx, out object obj)
        {
            obj = null;
            if (mApi.lua_type(L, idx) != LuaApi.TUSERDATA || mApi.lua_getmetatable(L, idx) == 0) return false;
            PushRef(mObjMetaRef);
            bool ours = mApi.lua_rawequal(L, -1, -2) != 0;
            mApi.lua_settop(L, -2);
            if (!ours) { PushRef(mTypeMetaRef); ours = mApi.lua_rawequal(L, -1, -2) != 0; mApi.lua_settop(L, -2); }
            mApi.lua_settop(L, -2);
            if (!ours) return false;
            int handle = *(int*)mApi.lua_touserdata(L, idx);
            return mObjects.TryGetValue(handle, out obj);
        }

        /// <summary>Pushes a host value: texts, numbers, bools, maps and lists as tables, other objects as userdata.</summary>
        public void Push(object v)
        {
            mApi.lua_checkstack(L, 4);
            switch (v)
            {
                case null: mApi.lua_pushnil(L); return;
                case bool b: mApi.lua_pushboolean(L, b ? 1 : 0); return;
                case string s: PushString(s); return;
                case char c: PushString(c.ToString()); return;
                case Enum e: mApi.lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); return;
                case double d: mApi.lua_pushnumber(L, d); return;
                case float f: mApi.lua_pushnumber(L, f); return;
                case int i: mApi.lua_pushnumber(L, i); return;
                case long l: mApi.lua_pushnumber(L, l); return;
                case uint u: mApi.lua_pushnumber(L, u); return;
                case short sh: mApi.lua_pushnumber(L, sh); return;
                case ushort us: mApi.lua_pushnumber(L, us); return;
                case byte by: mApi.lua_pushnumber(L, by); return;
                case sbyte sb: mApi.lua_pushnumber(L, sb); return;
                case ulong ul: mApi.lua_pushnumber(L, ul); return;
                case decimal m: mApi.lua_pushnumber(L, (double)m); return;
                case LuaRef r when r.Server == this: PushRef(r.Reference); return;
                case IDictionary map: PushMap(map); return;
                case IList list: PushList(list); return;
                default: PushUserdata(v, mObjMetaRef); return;
            }
        }

        void PushMap(IDictionary map)
        {
            mApi.lua_createtable(L, 0, map.Count);
            foreach (DictionaryEntry e in map)
            {
                if (e.Key == null) continue;
                Push(e.Key);
                Push(e.Value);
                mApi.lua_rawset(L, -3);
            }
        }

        void PushList(IList list)
        {
            mApi.lua_createtable(L, list.Count, 0);
            for (int i = 0; i < list.Count; i++)
            {
                Push(list[i]);
                mApi.lua_rawseti(L, -2, i + 1);
            }
        }

        void PushUserdata(object v, int metaRef)
        {
            int handle = mNextHandle++;
            mObjects[handle] = v;
            int* p = (int*)mApi.lua_newuserdata(L, sizeof(int));
            *p = handle;
            PushRef(metaRef);
            mApi.lua_setmetatable(L, -2);
        }

        /// <summary>The class proxy of an allowed type: one userdata per type, kept for the state's life.</summary>
        void PushTypeProxy(Type t)
        {
            if (!mTypeRefs.TryGetValue(t, out int r))
            {
                PushUserdata(new TypeProxy(t), mTypeMetaRef);
                r = Ref();
                mTypeRefs[t] = r;
            }
            PushRef(r);
        }

        internal sealed class TypeProxy
        {
            public readonly Type Type;
            public TypeProxy(Type t) { Type = t; }
            public override string ToString() => Type.FullName;
        }

        // ---------------------------------------------------------------- host functions

        internal void PushHostFunction(LuaHostFunction f)
        {
            mFunctions.Add(f);
            mApi.lua_pushlightuserdata(L, (IntPtr)mId);
            mApi.lua_pushnumber(L, mFunctions.Count - 1);
            mApi.lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Dispatch, 2);
        }

        /// <summary>
        /// Every host function enters here. It returns true and the function's results, or false and
        /// the error text; it never raises, so no Lua error crosses this frame.
        /// </summary>
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        static int Dispatch(IntPtr state)
        {
            var api = sDispatchApi;
            LuaServer server = null;
            IntPtr saved = IntPtr.Zero;
            int refusing = 0;
            try
            {
                // The server comes from the closure's upvalues, not the state pointer: coroutines
                // call with a state of their own, which the binding then works on until it returns.
                int id = (int)api.lua_touserdata(state, LuaApi.UpvalueIndex(1));
                lock (sServers) server = id >= 0 && id < sServers.Count ? sServers[id] : null;
                if (server == null || !server.IsOpen) return 0;
                int fn = (int)api.lua_tonumber(state, LuaApi.UpvalueIndex(2));
                saved = server.L;
                server.L = state;
                refusing = server.mAlloc->Refusing;
                server.mAlloc->Refusing = 0;
                int n = server.mFunctions[fn](new LuaStack(server));
                if (n < 0) n = 0;
                api.lua_checkstack(state, 2);
                api.lua_pushboolean(state, 1);
                api.lua_insert(state, -(n + 1));
                return n + 1;
            }
            catch (Exception e)
            {
                try
                {
                    api.lua_settop(state, 0);
                    api.lua_pushboolean(state, 0);
                    var msg = Encoding.UTF8.GetBytes(ErrorText(e));
                    fixed (byte* p = msg) api.lua_pushlstring(state, p, (nuint)msg.Length);
                    return 2;
                }
                catch { return 0; }
            }
            finally
            {
                if (server != null && saved != IntPtr.Zero)
                {
                    server.L = saved;
                    if (server.mAlloc != null) server.mAlloc->Refusing = refusing;
                }
            }
        }

        static LuaApi sDispatchApi;

        static string ErrorText(Exception e)
        {
            while (e is System.Reflection.TargetInvocationException && e.InnerException != null) e = e.InnerException;
            return e is ScriptAccessException ? e.Message : e.GetType().Name + ": " + e.Message;
        }

        // ---------------------------------------------------------------- glue functions

        // raw_index(target, key) -> 1 for a method (the glue makes the caller), or 2 and the value
        int IndexHost(LuaStack s)
        {
            var target = TargetAt(s, 1, out var type, out bool isStatic);
            var key = s.ToText(2);
            var member = Access.Member(type, key, isStatic);
            if (member.Kind == MemberKind.Method) { s.PushNumber(1); return 1; }
            s.PushNumber(2);
            s.PushObject(member.Get(target));
            return 2;
        }

        int NewIndexHost(LuaStack s)
        {
            var target = TargetAt(s, 1, out var type, out bool isStatic);
            var key = s.ToText(2);
            var member = Access.Member(type, key, isStatic);
            if (member.Kind == MemberKind.Method) throw new ScriptAccessException("cannot assign to the method " + type.FullName + "." + key);
            member.Set(target, this, 3);
            return 0;
        }

        // raw_invoke(target, name, args...)
        int InvokeHost(LuaStack s)
        {
            var target = TargetAt(s, 1, out var type, out bool isStatic);
            var name = s.ToText(2);
            return Access.Invoke(this, s, target, type, isStatic, name);
        }

        int ReleaseHost(LuaStack s)
        {
            if (s.TypeAt(1) == LuaApi.TUSERDATA)
            {
                int handle = *(int*)mApi.lua_touserdata(L, 1);
                if (!(mObjects.TryGetValue(handle, out var o) && o is TypeProxy)) mObjects.Remove(handle);
            }
            return 0;
        }

        int TextOfHost(LuaStack s)
        {
            HostObjectAt(1, out var o);
            s.PushString(o is TypeProxy tp ? "class " + tp.Type.FullName : o?.ToString() ?? "host object");
            return 1;
        }

        int ImportType(LuaStack s)
        {
            var name = s.ToText(1);
            var type = Access.Resolve(name);
            PushTypeProxy(type);
            return 1;
        }

        int LoadModule(LuaStack s)
        {
            var name = s.ToText(1);
            var loader = Loader;
            string absolute = null;
            byte[] bytes = loader?.Invoke(name, ref absolute);
            if (bytes == null)
            {
                s.PushString("\n\tno module '" + name + "' in the script archives");
                return 1;
            }
            if (IsPrecompiled(bytes)) throw new ScriptAccessException("error loading module '" + name + "': precompiled chunks are not loaded");
            var chunk = Encoding.UTF8.GetBytes("@" + name.Replace('.', '/') + ".lua\0");
            int status;
            fixed (byte* p = bytes) fixed (byte* n = chunk)
                status = mApi.luaL_loadbuffer(L, p, (nuint)bytes.Length, n);
            if (status != 0)
            {
                var msg = s.ToText(-1);
                throw new ScriptAccessException("error loading module '" + name + "': " + msg);
            }
            return 1;
        }

        object TargetAt(LuaStack s, int idx, out Type type, out bool isStatic)
        {
            if (!HostObjectAt(idx, out var o) || o == null) throw new ScriptAccessException("not a host object");
            if (o is TypeProxy tp) { type = tp.Type; isStatic = true; return null; }
            type = o.GetType();
            isStatic = false;
            return o;
        }

        // ---------------------------------------------------------------- shutdown

        public void Dispose()
        {
            if (L == IntPtr.Zero) return;
            var s = L;
            L = IntPtr.Zero;
            mApi.lua_close(s);
            mObjects.Clear();
            // The slot stays so later ids keep their place, but holds this server no longer.
            lock (sServers) sServers[mId] = null;
            NativeMemory.Free(mAlloc);
            mAlloc = null;
        }
    }

    /// <summary>A script error raised by the host's side of a call (a class off the allowlist, no such member...).</summary>
    public sealed class ScriptAccessException : Exception
    {
        public ScriptAccessException(string message) : base(message) { }
    }
}
