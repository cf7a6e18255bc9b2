/*
 * Reads, writes and lists script tables by raw access. Each method pushes the table from its
 * registry reference, works above the stack top it noted on entry and sets that top back, so
 * callers find the stack unchanged. On a closed state a read gives null, a listing is empty and a
 * write does nothing.
 */
namespace PemoClient.Lua
{
    public sealed unsafe partial class LuaServer
    {
        internal object TableGet(LuaTable t, object key)
        {
            if (!IsOpen || key == null) return null;
            int top = mApi.lua_gettop(L);
            PushRef(t.Reference);
            Push(key is int i ? (double)i : key);
            mApi.lua_rawget(L, -2);
            var v = ToObject(-1);
            mApi.lua_settop(L, top);
            return v;
        }

        internal void TableSet(LuaTable t, object key, object value)
        {
            if (!IsOpen || key == null) return;
            int top = mApi.lua_gettop(L);
            PushRef(t.Reference);
            Push(key is int i ? (double)i : key);
            // A null value is pushed as nil, which removes the entry.
            Push(value);
            mApi.lua_rawset(L, -3);
            mApi.lua_settop(L, top);
        }

        internal List<KeyValuePair<object, object>> TablePairs(LuaTable t)
        {
            var list = new List<KeyValuePair<object, object>>();
            if (!IsOpen) return list;
            int top = mApi.lua_gettop(L);
            mApi.lua_checkstack(L, 4);
            PushRef(t.Reference);
            mApi.lua_pushnil(L);
            // lua_next raises only for a key that is not in the table; the keys come from it.
            while (mApi.lua_next(L, top + 1) != 0)
            {
                list.Add(new KeyValuePair<object, object>(ToObject(-2), ToObject(-1)));
                // Pops the value but leaves the key on top, because lua_next takes it from there
                // to find the next entry.
                mApi.lua_settop(L, -2);
            }
            mApi.lua_settop(L, top);
            return list;
        }
    }
}
