namespace Engine.Host;

/// <summary>The host's classes by name; a class's static fields are the fields of its <see cref="HostObject"/>.</summary>
public static class HostClasses
{
    static readonly Dictionary<string, HostObject> sClasses = new(StringComparer.Ordinal);

    public static void Register(string className, HostObject statics) { lock (sClasses) sClasses[className] = statics; }

    public static void Unregister(string className) { lock (sClasses) sClasses.Remove(className); }

    public static HostObject Find(string className)
    {
        lock (sClasses)
        {
            if (className != null && sClasses.TryGetValue(className, out var c)) return c;
        }
        throw new HostException("no host class: " + className);
    }
}
