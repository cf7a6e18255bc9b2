namespace Engine.Animations;

/// <summary>An event of a clip: a method called by name on the animated object's components at a time.</summary>
public sealed class AnimationEvent
{
    public float Time;
    public string FunctionName;
    /// <summary>The argument: an int, a float, a text, an object or none.</summary>
    public object Parameter;
    public AnimationEvent(float time, string functionName, object parameter = null) { Time = time; FunctionName = functionName; Parameter = parameter; }
}

/// <summary>
/// A keyframed timeline: curves bound to values of the object or its children, and events.
/// A binding names a child path ("" for the object itself, "a/b" below it), and a property:
/// "LocalPosition.x|y|z", "LocalScale.x|y|z", "LocalEulerAngles.x|y|z", "Active", or
/// "Type.Member" for a float, int or bool field or property of a component of that type name
/// (a bool is true above 0.5), or "Material._Color.r|g|b|a" for a renderer's material colour.
/// </summary>
public sealed class AnimationClip
{
    public string Name;
    public bool Loop;
    readonly List<(string path, string property, AnimationCurve curve)> mCurves = new();
    readonly List<AnimationEvent> mEvents = new();
    float mLength = -1;

    public AnimationClip(string name, bool loop = false) { Name = name ?? ""; Loop = loop; }

    /// <summary>Length in seconds: the last key or event, unless set.</summary>
    public float Length
    {
        get
        {
            if (mLength >= 0) return mLength;
            float l = 0;
            foreach (var c in mCurves) if (c.curve.Length > 0) l = Math.Max(l, c.curve[c.curve.Length - 1].Time);
            foreach (var e in mEvents) l = Math.Max(l, e.Time);
            return l;
        }
        set => mLength = value;
    }

    public IReadOnlyList<(string path, string property, AnimationCurve curve)> Curves => mCurves;
    public IReadOnlyList<AnimationEvent> Events => mEvents;

    public AnimationClip SetCurve(string path, string property, AnimationCurve curve)
    {
        path ??= "";
        for (int i = mCurves.Count - 1; i >= 0; i--)
            if (mCurves[i].path == path && mCurves[i].property == property) mCurves.RemoveAt(i);
        mCurves.Add((path, property, curve));
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName, object parameter = null)
    {
        mEvents.Add(new AnimationEvent(time, functionName, parameter));
        mEvents.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }
}
