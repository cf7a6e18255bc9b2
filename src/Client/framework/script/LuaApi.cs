/*
 * Binds the C entry points of a native Lua library to typed function pointers, which LuaServer
 * then calls directly. TryOpen loads the library and runs the private constructor, which resolves
 * each name through Sym; one missing export fails the whole open, so a returned instance has its
 * pointers set. Default puts a process-wide cache in front of TryOpen and remembers a failure as
 * well as a success. An instance holds no Lua state: lua_newstate makes one and the other calls
 * take it as their first argument, so several servers can share one instance.
 */
using System.Runtime.InteropServices;

namespace PemoClient.Lua
{
    /// <summary>
    /// The entry points of the Lua 5.1 shared library that the binding uses, looked up once when the
    /// library is opened. Only calls that cannot raise a Lua error outside a protected call are
    /// made from managed code directly; everything that may raise goes through <c>lua_pcall</c>.
    /// </summary>
    public sealed unsafe class LuaApi
    {
        /// <summary>Debian's package ships the library under this name.</summary>
        public const string DefaultLibrary = "liblua5.1.so.0";
        /// <summary>
        /// Used only in the error texts, to tell the user what to install.
        /// </summary>
        public const string PackageName = "liblua5.1-0";

        /// <summary>
        /// Pseudo-indices: they stand where a stack index is expected but name the registry and the
        /// globals table instead of a slot. The values belong to the Lua 5.1 ABI and must match the
        /// loaded library.
        /// </summary>
        public const int REGISTRYINDEX = -10000;
        public const int GLOBALSINDEX = -10002;
        /// <summary>
        /// Upvalues of the running C closure lie just below the globals index: UpvalueIndex(1) is
        /// -10003 and UpvalueIndex(2) is -10004. LuaServer.Dispatch reads the server id from the
        /// first and the function number from the second.
        /// </summary>
        public static int UpvalueIndex(int i) => GLOBALSINDEX - i;

        /// <summary>
        /// The codes lua_type returns. TNONE means the index lies beyond the top of the stack,
        /// while TNIL is a slot that really holds nil.
        /// </summary>
        public const int TNONE = -1, TNIL = 0, TBOOLEAN = 1, TLIGHTUSERDATA = 2, TNUMBER = 3, TSTRING = 4,
            TTABLE = 5, TFUNCTION = 6, TUSERDATA = 7, TTHREAD = 8;
        /// <summary>
        /// As the result count of lua_pcall this keeps whatever the function returned; the caller
        /// then has to work out the number from lua_gettop.
        /// </summary>
        public const int MULTRET = -1;
        /// <summary>
        /// Operations for lua_gc. In Lua 5.1 a full GCCOLLECT also sets a stopped collector going
        /// again, which is why LuaServer.CollectNearCeiling follows it with GCSTOP when the
        /// collector was stopped.
        /// </summary>
        public const int GCSTOP = 0, GCRESTART = 1, GCCOLLECT = 2, GCCOUNT = 3, GCCOUNTB = 4, GCSTEP = 5;

        /// <summary>A state whose every allocation goes through the given allocator (frealloc, ud).</summary>
        public readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> lua_newstate;
        /// <summary>
        /// Runs the remaining __gc handlers before it frees the state. LuaServer.Dispose clears its
        /// state pointer first, so those callbacks reach Dispatch, find the server closed and
        /// return without touching the host objects.
        /// </summary>
        public readonly delegate* unmanaged[Cdecl]<IntPtr, void> lua_close;
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int> lua_gettop;
        /// <summary>
        /// A negative index counts from the top, so -2 drops exactly one value. LuaServer also
        /// passes a saved lua_gettop value to restore the stack after a call or an error.
        /// </summary>
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int, void> lua_settop;
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int, void> lua_pushvalue;
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int, void> lua_remove;
        /// <summary>
        /// Moves the top value down to the given index. Dispatch puts its status first this way:
        /// with two results the stack is r1, r2, true, and inserting at -3 gives true, r1, r2.
        /// </summary>
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int, void> lua_insert;
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_checkstack;
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_type;
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int, double> lua_tonumber;
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_toboolean;
        /// <summary>
        /// Turns a number into a string in its own stack slot, so the slot's type changes. The
        /// returned bytes belong to Lua and must be copied while the value is still on the stack;
        /// the length comes separately because a Lua string may contain zero bytes.
        /// </summary>
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, byte*> lua_tolstring;
        /// <summary>
        /// Gives the block's address for a full userdata but the stored pointer itself for a light
        /// one. The binding uses both: a host object's block holds its handle, while Dispatch's
        /// light userdata is the server id.
        /// </summary>
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr> lua_touserdata;
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int> lua_rawequal;
        public readonly delegate* unmanaged[Cdecl]<IntPtr, void> lua_pushnil;
        public readonly delegate* unmanaged[Cdecl]<IntPtr, double, void> lua_pushnumber;
        public readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, void> lua_pushlstring;
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int, void> lua_pushboolean;
        /// <summary>
        /// Pops as many upvalues as the last argument says and pushes the closure. A managed
        /// function passed here must be a cdecl unmanaged entry point such as LuaServer.Dispatch.
        /// </summary>
        public readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void> lua_pushcclosure;
        public readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> lua_pushlightuserdata;
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int, void> lua_rawget;
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> lua_rawgeti;
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int, void> lua_rawset;
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> lua_rawseti;
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> lua_createtable;
        public readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, IntPtr> lua_newuserdata;
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_setmetatable;
        /// <summary>
        /// Pushes nothing when it returns 0, so the caller may pop the metatable only after a
        /// non-zero answer.
        /// </summary>
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_getmetatable;
        /// <summary>
        /// Takes the argument count, the result count and the stack index of the error handler, 0
        /// for none. A non-zero status leaves one error value instead of results. LuaServer keeps
        /// the traceback handler below the function: with a saved top of 3 the handler is slot 4,
        /// the function slot 5, and the results start at slot 5.
        /// </summary>
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int> lua_pcall;
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int> lua_gc;
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_next;
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int, nuint> lua_objlen;
        /// <summary>
        /// Compiles without running: it pushes the function, or an error message with a non-zero
        /// status. The chunk name must end in a zero byte, which the callers append themselves.
        /// </summary>
        public readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*, int> luaL_loadbuffer;
        /// <summary>
        /// Pops the top value and stores it in the table under a positive key; nil gets a negative
        /// key and no slot. This is why LuaRef treats only references above 0 as something to
        /// release.
        /// </summary>
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> luaL_ref;
        /// <summary>
        /// Frees the key for reuse by a later luaL_ref, so a reference released too early may come
        /// to name a different value.
        /// </summary>
        public readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> luaL_unref;
        /// <summary>Not called directly (it may raise): pushed as a C function and run protected.</summary>
        public readonly IntPtr luaL_openlibs;

        /// <summary>
        /// The pointers above stay valid only while this library is loaded, and nothing in this
        /// class unloads it.
        /// </summary>
        readonly IntPtr mHandle;

        LuaApi(IntPtr handle)
        {
            // Must come first, since Sym reads it for each lookup below.
            mHandle = handle;
            // The compiler cannot check these casts against the C prototypes. Each must repeat its
            // field's signature and the export's exact name, or the call passes its arguments
            // wrongly.
            lua_newstate = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)Sym("lua_newstate");
            lua_close = (delegate* unmanaged[Cdecl]<IntPtr, void>)Sym("lua_close");
            lua_gettop = (delegate* unmanaged[Cdecl]<IntPtr, int>)Sym("lua_gettop");
            lua_settop = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)Sym("lua_settop");
            lua_pushvalue = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)Sym("lua_pushvalue");
            lua_remove = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)Sym("lua_remove");
            lua_insert = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)Sym("lua_insert");
            lua_checkstack = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Sym("lua_checkstack");
            lua_type = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Sym("lua_type");
            lua_tonumber = (delegate* unmanaged[Cdecl]<IntPtr, int, double>)Sym("lua_tonumber");
            lua_toboolean = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Sym("lua_toboolean");
            lua_tolstring = (delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, byte*>)Sym("lua_tolstring");
            lua_touserdata = (delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr>)Sym("lua_touserdata");
            lua_rawequal = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int>)Sym("lua_rawequal");
            lua_pushnil = (delegate* unmanaged[Cdecl]<IntPtr, void>)Sym("lua_pushnil");
            lua_pushnumber = (delegate* unmanaged[Cdecl]<IntPtr, double, void>)Sym("lua_pushnumber");
            lua_pushlstring = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, void>)Sym("lua_pushlstring");
            lua_pushboolean = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)Sym("lua_pushboolean");
            lua_pushcclosure = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void>)Sym("lua_pushcclosure");
            lua_pushlightuserdata = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)Sym("lua_pushlightuserdata");
            lua_rawget = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)Sym("lua_rawget");
            lua_rawgeti = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)Sym("lua_rawgeti");
            lua_rawset = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)Sym("lua_rawset");
            lua_rawseti = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)Sym("lua_rawseti");
            lua_createtable = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)Sym("lua_createtable");
            lua_newuserdata = (delegate* unmanaged[Cdecl]<IntPtr, nuint, IntPtr>)Sym("lua_newuserdata");
            lua_setmetatable = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Sym("lua_setmetatable");
            lua_getmetatable = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Sym("lua_getmetatable");
            lua_pcall = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int>)Sym("lua_pcall");
            lua_gc = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int>)Sym("lua_gc");
            lua_next = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Sym("lua_next");
            lua_objlen = (delegate* unmanaged[Cdecl]<IntPtr, int, nuint>)Sym("lua_objlen");
            luaL_loadbuffer = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*, int>)Sym("luaL_loadbuffer");
            luaL_ref = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)Sym("luaL_ref");
            luaL_unref = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)Sym("luaL_unref");
            luaL_openlibs = Sym("luaL_openlibs");
        }

        /// <summary>
        /// GetExport throws EntryPointNotFoundException for a missing name, which ends the
        /// constructor and is what TryOpen catches.
        /// </summary>
        IntPtr Sym(string name) => NativeLibrary.GetExport(mHandle, name);

        static readonly object sLock = new();
        static LuaApi sDefault;
        static string sDefaultError;

        /// <summary>
        /// The library under <paramref name="library"/>; none, with the reason in
        /// <paramref name="error"/>, when it cannot be opened or lacks an entry point.
        /// </summary>
        public static LuaApi TryOpen(string library, out string error)
        {
            error = null;
            if (!NativeLibrary.TryLoad(library, out var handle))
            {
                error = "Lua 5.1 is not installed: the library " + library + " was not found (Debian package " + PackageName + ")";
                return null;
            }
            // Lua 5.2 and later no longer export lua_objlen, for example, so such a library is
            // turned down here and not in the middle of a script.
            try { return new LuaApi(handle); }
            catch (EntryPointNotFoundException e)
            {
                error = "The library " + library + " is not Lua 5.1 (" + e.Message + "); install the Debian package " + PackageName;
                return null;
            }
        }

        /// <summary>The system's Lua library, opened once per process.</summary>
        public static LuaApi Default(out string error)
        {
            lock (sLock)
            {
                // At most one of the two fields is set after the first attempt, and either one
                // prevents another. A library installed after a failed attempt is therefore not
                // seen until the process restarts.
                if (sDefault == null && sDefaultError == null) sDefault = TryOpen(DefaultLibrary, out sDefaultError);
                error = sDefaultError;
                return sDefault;
            }
        }
    }
}
