using System.Globalization;

namespace Engine.Host;

/// <summary>A host call that cannot be served: an unknown class or method, or one this platform lacks.</summary>
public sealed class HostException : Exception
{
    public HostException(string message) : base(message) { }
}

/// <summary>
/// An object of the host application reached by method name, the way the device host exposes
/// its activity: a table of named methods and fields. Only what has been defined can be called,
/// so callers by name (scripts among them) reach nothing else of the program.
/// </summary>
public sealed class HostObject
{
    readonly Dictionary<string, Func<object[], object>> mMethods = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> mFields = new(StringComparer.Ordinal);
    readonly object mLock = new();

    public string Name { get; }

    public HostObject(string name) { Name = name ?? ""; }

    public HostObject Define(string method, Func<object[], object> body)
    {
        lock (mLock) mMethods[method] = body;
        return this;
    }

    public HostObject Define(string method, Action<object[]> body) => Define(method, a => { body(a); return null; });

    public bool Has(string method) { lock (mLock) return method != null && mMethods.ContainsKey(method); }

    public object Call(string method, params object[] args)
    {
        Func<object[], object> body;
        lock (mLock)
        {
            if (method == null || !mMethods.TryGetValue(method, out body)) throw new HostException("no host method: " + method);
        }
        return body(args ?? Array.Empty<object>());
    }

    /// <summary>Calls a method and converts its result (numbers widen or narrow as the host's would).</summary>
    public T Call<T>(string method, params object[] args) => Convert<T>(Call(method, args));

    public T Get<T>(string field)
    {
        object v;
        lock (mLock) { if (field == null || !mFields.TryGetValue(field, out v)) throw new HostException("no host field: " + field); }
        return Convert<T>(v);
    }

    public void Set(string field, object value) { lock (mLock) mFields[field] = value; }

    static T Convert<T>(object v)
    {
        if (v == null) return default;
        if (v is T t) return t;
        return (T)System.Convert.ChangeType(v, typeof(T), CultureInfo.InvariantCulture);
    }

    public override string ToString() => Name;
}
