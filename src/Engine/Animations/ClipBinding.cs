/*
 * Connects an animation clip to one scene object by turning each curve's path and property text
 * into a pair of delegates, one that writes a float and one that reads it back. The constructor
 * resolves them all up front, through Resolve and, for component members, through MemberAccess and
 * Build, so that Sample only evaluates curves and calls delegates each frame. Accessors compiled
 * for component members sit in a static cache shared by all bindings. FireEvents stands apart from
 * this: it keeps no state, and ClipPlayer calls it with the time span just played.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;

namespace Engine.Animations;

/// <summary>A resolved clip on one object: setters and getters for each curve (built once).</summary>
internal sealed class ClipBinding
{
    public readonly AnimationClip Clip;
    /// <summary>
    /// Parallel arrays indexed by curve. A null setter marks a curve that Sample skips, because it
    /// did not resolve or its setter threw.
    /// </summary>
    readonly Action<float>[] mSet;
    readonly Func<float>[] mGet;
    readonly AnimationCurve[] mCurve;

    public ClipBinding(AnimationClip clip, SceneObject root)
    {
        Clip = clip;
        int n = clip.Curves.Count;
        mSet = new Action<float>[n]; mGet = new Func<float>[n]; mCurve = new AnimationCurve[n];
        for (int i = 0; i < n; i++)
        {
            // The curve list is read only here, so a curve set on the clip later has no effect on
            // this binding. The target is also looked up only once.
            var (path, prop, curve) = clip.Curves[i];
            mCurve[i] = curve;
            var t = string.IsNullOrEmpty(path) ? root.Transform : root.Transform.Find(path);
            if (t == null) { Log.WarningOnce("anim:" + clip.Name + path, "Animation " + clip.Name + ": no child " + path); continue; }
            Resolve(t, prop, out mSet[i], out mGet[i], clip.Name);
        }
    }

    /// <summary>Applies the clip at a time with a weight (1 sets the values, less blends from the current ones).</summary>
    public void Sample(float time, float weight)
    {
        for (int i = 0; i < mSet.Length; i++)
        {
            var set = mSet[i];
            if (set == null) continue;
            float v = mCurve[i].Evaluate(time);
            // Blends from whatever the target holds now: with 2 there, 6 on the curve and weight
            // 0.25 the result is 3. In a cross-fade Animator advances the old clip at full weight
            // first, so the value read here is the old clip's where it drives the same property.
            if (weight < 1f && mGet[i] != null) v = mGet[i]() + (v - mGet[i]()) * weight;
            // A setter that throws is dropped, so the error is logged once rather than every frame
            // and the other curves keep playing.
            try { set(v); } catch (Exception e) { Log.Exception("animation " + Clip.Name, e); mSet[i] = null; }
        }
    }

    static int Axis(string s) => s switch { "x" or "r" => 0, "y" or "g" => 1, "z" or "b" => 2, "a" or "w" => 3, _ => -1 };

    static void Resolve(Transform t, string prop, out Action<float> set, out Func<float> get, string clip)
    {
        set = null; get = null;
        var parts = prop.Split('.');
        // "w" and "a" map to 3, which a vector lacks, so such a name falls through to the
        // component lookup below.
        if (parts.Length == 2 && (parts[0] == "LocalPosition" || parts[0] == "LocalScale" || parts[0] == "LocalEulerAngles") && Axis(parts[1]) is int ax and >= 0 and < 3)
        {
            Func<Transform, Vector3> g = parts[0] switch
            {
                "LocalPosition" => tr => tr.LocalPosition,
                "LocalScale" => tr => tr.LocalScale,
                _ => tr => tr.LocalEulerAngles,
            };
            Action<Transform, Vector3> s = parts[0] switch
            {
                "LocalPosition" => (tr, v) => tr.LocalPosition = v,
                "LocalScale" => (tr, v) => tr.LocalScale = v,
                _ => (tr, v) => tr.LocalEulerAngles = v,
            };
            // Reads the whole vector, changes one axis and writes it back, so separate x, y and z
            // curves do not overwrite each other.
            set = v => { var e = g(t); Set(ref e, ax, v); s(t, e); };
            get = () => Get(g(t), ax);
            return;
        }
        if (prop == "Active") { var o = t.Owner; set = v => o.SetActive(v > 0.5f); get = () => o.ActiveSelf ? 1 : 0; return; }
        if (parts.Length == 3 && parts[0] == "Material" && Axis(parts[2]) is int ch and >= 0)
        {
            var r = t.Owner.GetComponent<Renderer>();
            if (r == null) { Log.WarningOnce("anim:" + clip + prop, "Animation " + clip + ": no renderer for " + prop); return; }
            string name = parts[1];
            set = v => { var m = r.Material; if (m == null) return; var c = m.GetColor(name); SetC(ref c, ch, v); m.SetColor(name, c); };
            get = () => { var m = r.SharedMaterial; return m == null ? 0 : GetC(m.GetColor(name), ch); };
            return;
        }
        if (parts.Length == 2)
        {
            Component comp = null;
            // Compares the exact runtime type name, so the name of a base class does not match;
            // the first live match wins.
            foreach (var c in t.Owner.Components) if (!c.mDestroyed && c.GetType().Name == parts[0]) { comp = c; break; }
            if (comp == null) { Log.WarningOnce("anim:" + clip + prop, "Animation " + clip + ": no component " + parts[0]); return; }
            if (MemberAccess(comp, parts[1], out set, out get)) return;
        }
        Log.WarningOnce("anim:" + clip + prop, "Animation " + clip + ": unknown property " + prop);
    }

    static readonly Dictionary<(Type, string), (Action<object, float> set, Func<object, float> get)> sMembers = new();

    static bool MemberAccess(Component comp, string member, out Action<float> set, out Func<float> get)
    {
        set = null; get = null;
        var key = (comp.GetType(), member);
        (Action<object, float> set, Func<object, float> get) acc;
        lock (sMembers)
        {
            // A failed lookup is cached too, as a null pair, so reflection runs once per type and
            // member.
            if (!sMembers.TryGetValue(key, out acc))
            {
                acc = Build(comp.GetType(), member);
                sMembers[key] = acc;
            }
        }
        if (acc.set == null) return false;
        var s = acc.set; var g = acc.get;
        // The cached delegates take the instance as an argument; these closures tie them to this
        // component.
        set = v => s(comp, v); get = () => g(comp);
        return true;
    }

    /// <summary>
    /// Compiles accessors that take the component as object, so one pair serves every instance of
    /// the type. A field is preferred to a property of the same name, and a property needs both a
    /// getter and a setter.
    /// </summary>
    static (Action<object, float>, Func<object, float>) Build(Type type, string member)
    {
        const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MemberInfo mi = (MemberInfo)type.GetField(member, F) ?? type.GetProperty(member, F);
        if (mi == null) return (null, null);
        Type mt = mi is FieldInfo fi ? fi.FieldType : ((PropertyInfo)mi).PropertyType;
        if (mt != typeof(float) && mt != typeof(int) && mt != typeof(bool)) return (null, null);
        if (mi is PropertyInfo pi && (!pi.CanRead || !pi.CanWrite)) return (null, null);
        var obj = Expression.Parameter(typeof(object)); var val = Expression.Parameter(typeof(float));
        var target = Expression.MakeMemberAccess(Expression.Convert(obj, type), mi);
        // Ints are rounded with halves going to the even number, so 2.5 gives 2 and 3.5 gives 4.
        Expression conv = mt == typeof(float) ? val
            : mt == typeof(int) ? Expression.Convert(Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), new[] { typeof(float) }), val), typeof(int))
            : Expression.GreaterThan(val, Expression.Constant(0.5f));
        var set = Expression.Lambda<Action<object, float>>(Expression.Assign(target, conv), obj, val).Compile();
        Expression back = mt == typeof(float) ? target : mt == typeof(int) ? Expression.Convert(target, typeof(float)) : Expression.Condition(target, Expression.Constant(1f), Expression.Constant(0f));
        var get = Expression.Lambda<Func<object, float>>(back, obj).Compile();
        return (set, get);
    }

    static void Set(ref Vector3 v, int ax, float x) { if (ax == 0) v.X = x; else if (ax == 1) v.Y = x; else v.Z = x; }
    static float Get(Vector3 v, int ax) => ax == 0 ? v.X : ax == 1 ? v.Y : v.Z;
    static void SetC(ref Color c, int ch, float x) { if (ch == 0) c.R = x; else if (ch == 1) c.G = x; else if (ch == 2) c.B = x; else c.A = x; }
    static float GetC(Color c, int ch) => ch == 0 ? c.R : ch == 1 ? c.G : ch == 2 ? c.B : c.A;

    /// <summary>Calls the events with a time in (from, to] (both within one pass of the clip).</summary>
    public static void FireEvents(AnimationClip clip, SceneObject target, float from, float to, bool includeFrom)
    {
        var ev = clip.Events;
        for (int i = 0; i < ev.Count; i++)
        {
            var e = ev[i];
            // The start is normally excluded because the previous call already covered it.
            // includeFrom lets an event at exactly the start fire on the first advance and after a
            // loop wraps: for a 1 second clip going from 0.9 to 1.2, ClipPlayer asks for (0.9, 1]
            // and then [0, 0.2].
            if ((e.Time > from || (includeFrom && e.Time >= from)) && e.Time <= to)
            {
                // Checked before each call, since an earlier event's method may have destroyed the
                // target.
                if (!Alive.Is(target)) return;
                target.SendMessage(e.FunctionName, e.Parameter);
            }
        }
    }
}
