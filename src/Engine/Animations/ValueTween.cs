namespace Engine.Animations;

/// <summary>A value tween: a getter for the start value, a setter for each step, an end value.</summary>
public sealed class ValueTween<T> : Tween
{
    readonly Func<T> mGetter;
    readonly Action<T> mSetter;
    readonly Func<T, T, float, T> mLerp;
    T mFrom;
    public T EndValue { get; private set; }
    public T StartValue => mFrom;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp) : base(duration)
    {
        mGetter = getter; mSetter = setter; EndValue = end; mLerp = lerp;
    }

    /// <summary><see cref="Tween.Replay"/> towards a new end value, from the value found on the next step.</summary>
    public ValueTween<T> Retarget(T end)
    {
        EndValue = end;
        Replay();
        return this;
    }

    protected override void Begin() => mFrom = mGetter();
    protected override void Apply(float k) => mSetter(mLerp(mFrom, EndValue, k));
}
