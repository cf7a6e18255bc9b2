/*
 * Decides which host members a script call reaches and carries the call's values both ways. The
 * constructor fills the allowlist; after that the lookups read it, with method groups cached per
 * type, name and static flag. A script's class name goes through Resolve, Member then tells
 * whether a name is a method, property or field, and Invoke calls the method, reading receiver,
 * name and arguments from the stack. Invoke has TryBind score each overload by summing the costs
 * from TryConvert, and the cheapest wins. Script functions passed as arguments become compiled
 * delegates, whose results return through As.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;

namespace PemoClient.Lua
{
    /// <summary>
    /// The host classes scripts may reach by name, and how a call from a script finds its member,
    /// converts its arguments and hands back results (out-parameters as extra results). Only
    /// classes on the allowlist are found; only their public members declared in this program's
    /// own code are seen, and never one with the hidden mark.
    /// </summary>
    public sealed class ScriptAccess
    {
        /// <summary>
        /// Keyed by exact, case-sensitive full name, so a nested class is found as Outer+Inner.
        /// When two entries share a name, the later one replaces the earlier.
        /// </summary>
        readonly Dictionary<string, Type> mTypes = new(StringComparer.Ordinal);
        readonly HashSet<Type> mAllowed = new();
        /// <summary>
        /// Holds empty groups too, so a name that is no method is searched for once per key.
        /// Entries are not dropped; that works because the sets Visible reads change in the
        /// constructor alone.
        /// </summary>
        readonly ConcurrentDictionary<(Type, string, bool), MethodInfo[]> mMethods = new();
        // Members are seen only where they are declared in this program's own code (the client, the
        // engine, and the code of any class on the allowlist), never in the .NET libraries.
        readonly HashSet<Assembly> mOwnAssemblies = new() { typeof(ScriptAccess).Assembly, typeof(Engine.Logging.Log).Assembly };

        /// <summary>
        /// The script-facing sets named for the scripts and the framework services they use; every
        /// class with the export mark is added to these.
        /// </summary>
        static readonly Type[] sNamedSets =
        {
            typeof(IntExtensions), typeof(GameTool), typeof(SdkHelper), typeof(RenderSettingsUtility),
            typeof(ResDownloadMgr), typeof(AssetManager), typeof(UIManager), typeof(GameStateMachine),
            typeof(JsonConverter), typeof(TransformExtensions), typeof(SceneObjectExtensions), typeof(Engine.Animations.Tween),
        };

        static ScriptAccess sDefault;
        /// <summary>
        /// The export mark is read without inheritance: a subclass of a marked class gets no name
        /// of its own here, though its instances still pass IsAllowed through their base class.
        /// </summary>
        public static ScriptAccess Default => sDefault ??= new ScriptAccess(
            sNamedSets.Concat(typeof(ScriptAccess).Assembly.GetTypes().Where(t => t.IsDefined(typeof(ScriptExportAttribute), false))));

        public ScriptAccess(IEnumerable<Type> allowed)
        {
            foreach (var t in allowed)
            {
                // The hidden mark wins over the allowlist, so a class carrying both marks cannot
                // be resolved by name.
                if (t.IsDefined(typeof(ScriptHiddenAttribute), false)) continue;
                mAllowed.Add(t);
                mTypes[t.FullName ?? t.Name] = t;
                // Opens the whole assembly of an allowed class as a place of declaration, so
                // members that class inherits from unlisted base classes in the same assembly are
                // visible too.
                mOwnAssemblies.Add(t.Assembly);
            }
        }

        public bool IsAllowed(Type t)
        {
            // Walks up the base classes, so an object whose own class is unlisted passes when it
            // derives from a listed one. Interfaces are not looked at, and the walk stops before
            // object, which would otherwise match everything if it were ever listed.
            for (; t != null && t != typeof(object); t = t.BaseType)
                if (mAllowed.Contains(t)) return true;
            return false;
        }

        /// <summary>The allowed class of that full name; a script error naming it otherwise.</summary>
        public Type Resolve(string fullName)
        {
            // The null test comes first because a dictionary lookup with a null key throws.
            if (fullName != null && mTypes.TryGetValue(fullName, out var t)) return t;
            throw new ScriptAccessException("host class " + (fullName ?? "nil") + " is not open to scripts");
        }

        bool Visible(MemberInfo m)
        {
            // Judges by the class that declares the member, not the one it was looked up on: a
            // listed class deriving from a .NET class shows its own methods but not the inherited
            // ones.
            var d = m.DeclaringType;
            if (d == null || d == typeof(object) || !mOwnAssemblies.Contains(d.Assembly)) return false;
            if (m.IsDefined(typeof(ScriptHiddenAttribute), false)) return false;
            if (d.IsDefined(typeof(ScriptHiddenAttribute), false)) return false;
            // Special names are property and event accessors and operators; properties are reached
            // through Member instead. Methods with open type parameters are dropped because
            // reflection cannot invoke them without type arguments.
            if (m is MethodInfo mi && (mi.IsSpecialName || mi.ContainsGenericParameters)) return false;
            return true;
        }

        void CheckReceiver(Type type)
        {
            // The second test is needed because a hidden class deriving from a listed one still
            // passes IsAllowed.
            if (!IsAllowed(type) || type.IsDefined(typeof(ScriptHiddenAttribute), false))
                throw new ScriptAccessException("host class " + type.FullName + " is not open to scripts");
        }

        // An object's methods include the raw script functions of its class: written as statics
        // over the stack, they find the object at position 1.
        MethodInfo[] Methods(Type type, string name, bool isStatic) => mMethods.GetOrAdd((type, name, isStatic), k =>
        {
            // FlattenHierarchy adds the public statics of base classes, which GetMethods would
            // otherwise leave out.
            var statics = k.Item1.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy);
            var found = k.Item3 ? statics : k.Item1.GetMethods(BindingFlags.Public | BindingFlags.Instance).Concat(statics.Where(IsRaw));
            return found.Where(m => m.Name == k.Item2 && Visible(m)).ToArray();
        });

        /// <summary>
        /// Methods are tried first, then properties, then fields. A method comes back without its
        /// MemberInfo because one name may cover several overloads, and Invoke chooses among them
        /// once the arguments are known.
        /// </summary>
        public ScriptMember Member(Type type, string name, bool isStatic)
        {
            CheckReceiver(type);
            if (Methods(type, name, isStatic).Length > 0) return new ScriptMember(MemberKind.Method, null);
            var flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
            var p = type.GetProperty(name, flags);
            // An indexer, or a property without a public getter, does not count as a match; the
            // search goes on to the fields and ends in the error if none fits.
            if (p != null && p.GetIndexParameters().Length == 0 && Visible(p) && (p.GetMethod?.IsPublic ?? false))
                return new ScriptMember(MemberKind.Property, p);
            var f = type.GetField(name, flags);
            if (f != null && Visible(f)) return new ScriptMember(MemberKind.Field, f);
            throw new ScriptAccessException(type.FullName + " has no member " + name + " open to scripts");
        }

        static bool IsRaw(MethodInfo m)
        {
            var ps = m.GetParameters();
            return ps.Length == 1 && (ps[0].ParameterType == typeof(IScriptStack) || ps[0].ParameterType == typeof(LuaStack));
        }

        /// <summary>
        /// Calls the method <paramref name="name"/>; the stack holds the receiver, the name and the
        /// arguments. A method whose one parameter is the script state is called raw: its stack
        /// then starts with the receiver (instances) or the first argument (classes).
        /// </summary>
        public int Invoke(LuaServer server, LuaStack stack, object target, Type type, bool isStatic, string name)
        {
            CheckReceiver(type);
            var methods = Methods(type, name, isStatic);
            if (methods.Length == 0) throw new ScriptAccessException(type.FullName + " has no method " + name + " open to scripts");
            // Receiver and name take the first two positions: a top of 5 means three arguments, at
            // positions 3 to 5.
            int nargs = stack.GetTop() - 2;
            // A method group with a raw form is the scripts' raw function: it reads its own arguments.
            var raw = methods.FirstOrDefault(IsRaw);
            // A raw form is taken before any scoring, even when another overload would fit the
            // arguments. It must return an int, the number of results it left on the stack.
            if (raw != null)
            {
                // The name goes first, while it is still at position 2; removing the receiver
                // first would shift it. From receiver, name, a, b an instance call keeps receiver,
                // a, b and a class call keeps a, b.
                server.RemoveAt(2);
                if (isStatic) server.RemoveAt(1);
                object rawStack = raw.GetParameters()[0].ParameterType == typeof(LuaStack) ? stack : (IScriptStack)stack;
                // The cap keeps a method from claiming more results than the stack holds. For a
                // static method reflection ignores the target.
                return Math.Min((int)raw.Invoke(target, new[] { rawStack }), stack.GetTop());
            }
            MethodInfo best = null;
            object[] bestArgs = null;
            int bestScore = int.MaxValue;
            foreach (var m in methods)
            {
                // The strict comparison keeps the first of equally cheap overloads. For one
                // number, a float form costs 0, an int form 1 and a string form 5, so the float
                // form is called.
                if (TryBind(server, m, nargs, out var args, out int score) && score < bestScore)
                {
                    best = m; bestArgs = args; bestScore = score;
                }
            }
            if (best == null) throw new ScriptAccessException("no form of " + type.FullName + "." + name + " takes these " + nargs + " arguments");
            // Reflection wraps an exception thrown by the method in a TargetInvocationException,
            // and writes ref and out values back into bestArgs.
            var result = best.Invoke(target, bestArgs);
            int count = 0;
            if (best.ReturnType != typeof(void)) { server.Push(result); count++; }
            var ps = best.GetParameters();
            // By-ref values follow the return value in parameter order, ref as well as out. A bool
            // method with one out int therefore gives two results: the bool, then the int.
            for (int i = 0; i < ps.Length; i++)
                if (ps[i].ParameterType.IsByRef) { server.Push(bestArgs[i]); count++; }
            return count;
        }

        static bool TryBind(LuaServer server, MethodInfo m, int nargs, out object[] args, out int score)
        {
            var ps = m.GetParameters();
            args = new object[ps.Length];
            score = 0;
            // Stack position of the next script argument; it moves on only when a parameter
            // consumes one, so lua - 3 is the number used so far.
            int lua = 3;
            for (int i = 0; i < ps.Length; i++)
            {
                var pt = ps[i].ParameterType;
                // An out parameter consumes no script argument; its slot just needs a value of the
                // right type for the call.
                if (ps[i].IsOut) { args[i] = pt.GetElementType()!.IsValueType ? Activator.CreateInstance(pt.GetElementType()) : null; continue; }
                if (pt.IsByRef) pt = pt.GetElementType();
                if (lua - 3 >= nargs)
                {
                    // Each default filled in costs 1, so with one argument f(a) beats f(a, b = 5)
                    // when a converts equally well.
                    if (!ps[i].HasDefaultValue) return false;
                    args[i] = ps[i].DefaultValue;
                    score += 1;
                    continue;
                }
                int s = TryConvert(server, lua++, pt, out args[i]);
                if (s < 0) return false;
                score += s;
            }
            // Surplus arguments rule the overload out: two arguments against one parameter leave
            // lua at 4, and 1 is not 2.
            return lua - 3 == nargs;
        }

        internal static object ConvertOrThrow(LuaServer server, int idx, Type t, string what)
        {
            if (TryConvert(server, idx, t, out var v) < 0)
                throw new ScriptAccessException(what + " takes " + t.Name + ", not " + LuaServer.TypeName(server.TypeAt(idx)));
            return v;
        }

        /// <summary>The value at <paramref name="idx"/> as <paramref name="t"/>: a cost (0 best), or −1 when it does not fit.</summary>
        internal static int TryConvert(LuaServer server, int idx, Type t, out object value)
        {
            value = null;
            var under = Nullable.GetUnderlyingType(t);
            switch (server.TypeAt(idx))
            {
                case LuaApi.TNIL:
                case LuaApi.TNONE:
                    // Nil, or a missing value, fits reference types and nullables as null, but not
                    // plain value types.
                    return !t.IsValueType || under != null ? 0 : -1;
                case LuaApi.TBOOLEAN:
                    if (t == typeof(bool) || under == typeof(bool) || t == typeof(object)) { value = server.ToObject(idx); return 0; }
                    return -1;
                case LuaApi.TNUMBER:
                {
                    double d = (double)server.ToObject(idx);
                    var nt = under ?? t;
                    if (nt == typeof(double)) { value = d; return 0; }
                    if (nt == typeof(object)) { value = d; return 2; }
                    // Enums are handled before NumberAs, which knows no enum types. The fraction
                    // is cut and the number is not checked against the declared names.
                    if (nt.IsEnum) { value = Enum.ToObject(nt, (long)d); return 1; }
                    // The high cost makes text the last resort for a number, behind every numeric
                    // form.
                    if (nt == typeof(string)) { value = d.ToString("R", CultureInfo.InvariantCulture); return 5; }
                    var n = NumberAs(d, nt);
                    if (n == null) return -1;
                    value = n;
                    return nt == typeof(float) ? 0 : 1;
                }
                case LuaApi.TSTRING:
                    if (t == typeof(string)) { value = server.ToText(idx); return 0; }
                    if (t == typeof(object)) { value = server.ToText(idx); return 1; }
                    if (t == typeof(byte[])) { value = System.Text.Encoding.UTF8.GetBytes(server.ToText(idx)); return 2; }
                    return -1;
                case LuaApi.TTABLE:
                    return TableAs(server, idx, t, out value);
                case LuaApi.TFUNCTION:
                {
                    if (t == typeof(LuaFunction) || t == typeof(object)) { value = server.ToObject(idx); return 0; }
                    // Delegate and MulticastDelegate themselves have no Invoke signature to build
                    // a callback from.
                    if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
                    {
                        // Compiles a new delegate at each conversion, so the same script function
                        // passed twice arrives as two different delegates.
                        var del = MakeDelegate(t, (LuaFunction)server.ToObject(idx));
                        if (del == null) return -1;
                        value = del;
                        return 1;
                    }
                    return -1;
                }
                case LuaApi.TUSERDATA:
                {
                    var o = server.ToObject(idx);
                    if (o == null || o is LuaServer.TypeProxy) return -1;
                    // An exact class match costs 0 and a base class or interface 1, so the most
                    // specific overload is preferred when it names the object's own class.
                    if (t.IsInstanceOfType(o)) { value = o; return t == o.GetType() ? 0 : 1; }
                    return -1;
                }
                default:
                    return -1;
            }
        }

        static object NumberAs(double d, Type t)
        {
            // Numbers reach integer parameters cut toward zero, as the host calls always have.
            if (t == typeof(float)) return (float)d;
            // Going through long and then narrowing unchecked makes large values wrap: 4294967295
            // becomes -1 here, and 300 becomes 44 as a byte.
            if (t == typeof(int)) return unchecked((int)(long)d);
            if (t == typeof(long)) return (long)d;
            if (t == typeof(uint)) return unchecked((uint)(long)d);
            // Negatives wrap by way of long, while the rest convert directly because ulong reaches
            // beyond the range of long.
            if (t == typeof(ulong)) return d < 0 ? unchecked((ulong)(long)d) : (ulong)d;
            if (t == typeof(short)) return unchecked((short)(long)d);
            if (t == typeof(ushort)) return unchecked((ushort)(long)d);
            if (t == typeof(byte)) return unchecked((byte)(long)d);
            if (t == typeof(sbyte)) return unchecked((sbyte)(long)d);
            if (t == typeof(decimal)) return (decimal)d;
            // Null tells the callers that the type is not numeric; TryConvert turns it into -1.
            return null;
        }

        static int TableAs(LuaServer server, int idx, Type t, out object value)
        {
            value = null;
            var table = (LuaTable)server.ToObject(idx);
            // Here the table reference itself is handed over and stays open for the receiver. The
            // forms below copy the contents, so the reference is disposed on leaving, also when no
            // form fits.
            if (t == typeof(LuaTable) || t == typeof(object)) { value = table; return 0; }
            using (table)
            {
                if (t == typeof(Dictionary<string, string>) || t == typeof(IDictionary<string, string>) || t == typeof(IReadOnlyDictionary<string, string>))
                {
                    var map = new Dictionary<string, string>();
                    // Keys become text, so the number 1 and the string "1" land on the same entry
                    // and the later one wins.
                    foreach (var kv in table.Pairs()) map[Text(kv.Key)] = Text(kv.Value);
                    value = map;
                    return 1;
                }
                if (t == typeof(IEnumerable<KeyValuePair<object, object>>) || t == typeof(List<KeyValuePair<object, object>>))
                {
                    value = table.Pairs();
                    return 1;
                }
                if (t == typeof(List<string>) || t == typeof(string[]) || t == typeof(IList<string>) || t == typeof(IReadOnlyList<string>) || t == typeof(IEnumerable<string>))
                {
                    // ToList stops at the first missing index, so entries after a gap and entries
                    // under named keys are left out.
                    var list = table.ToList().Select(Text).ToList();
                    value = t == typeof(string[]) ? list.ToArray() : list;
                    return 1;
                }
                if (t == typeof(List<object>) || t == typeof(object[]))
                {
                    var list = table.ToList();
                    value = t == typeof(object[]) ? list.ToArray() : list;
                    return 1;
                }
            }
            return -1;
        }

        /// <summary>
        /// Numbers use the invariant culture so that 1.5 does not turn into "1,5" on some systems;
        /// booleans are spelled in lower case as Lua does.
        /// </summary>
        static string Text(object o) => o switch
        {
            null => "",
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            bool b => b ? "true" : "false",
            _ => o.ToString(),
        };

        // ---------------------------------------------------------------- Lua functions as callbacks

        sealed class Callback
        {
            readonly LuaFunction mFn;
            public Callback(LuaFunction fn) { mFn = fn; }
            public object Run(object[] args)
            {
                var r = mFn.Call(args);
                // Further results of the function are dropped, and a function that returns nothing
                // gives null.
                return r != null && r.Length > 0 ? r[0] : null;
            }
        }

        /// <summary>
        /// GetMethod without flags finds public methods only, so Run must stay public; As, below,
        /// is looked up as non-public.
        /// </summary>
        static readonly MethodInfo sRun = typeof(Callback).GetMethod(nameof(Callback.Run));
        static readonly MethodInfo sAs = typeof(ScriptAccess).GetMethod(nameof(As), BindingFlags.NonPublic | BindingFlags.Static);

        /// <summary>
        /// Shapes a callback's result for the delegate's return type. With int, a script's 2.9 is
        /// no int, so NumberAs cuts it to 2; a result that cannot be converted, or none, gives the
        /// default, here 0, instead of an error.
        /// </summary>
        static T As<T>(object v)
        {
            if (v is T t) return t;
            if (v is double d && NumberAs(d, typeof(T)) is T n) return n;
            return default;
        }

        static Delegate MakeDelegate(Type delegateType, LuaFunction fn)
        {
            var invoke = delegateType.GetMethod("Invoke");
            var ps = invoke!.GetParameters();
            // By-ref parameters could not be written back through the argument array, so such
            // delegates are refused and the overload does not bind.
            if (ps.Any(p => p.ParameterType.IsByRef)) return null;
            var pars = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
            // Builds the call Run(new object[] { ... }) on a Callback held as a constant, which
            // keeps the script function referenced as long as the delegate lives. The Convert to
            // object boxes value types, which an object array requires.
            var call = Expression.Call(Expression.Constant(new Callback(fn)), sRun,
                Expression.NewArrayInit(typeof(object), pars.Select(p => (Expression)Expression.Convert(p, typeof(object)))));
            // A void delegate discards the result of Run; any other wraps it, so a Func<int, bool>
            // becomes x => As<bool>(Run(new object[] { x })).
            Expression body = invoke.ReturnType == typeof(void)
                ? call
                : Expression.Call(sAs.MakeGenericMethod(invoke.ReturnType), call);
            return Expression.Lambda(delegateType, body, pars).Compile();
        }
    }
}
