namespace Engine;

/// <summary>
/// A bar showing a value between <see cref="MinValue"/> and <see cref="MaxValue"/>: the fill
/// rectangle's right anchor follows the value, so the fill grows from the left edge.
/// </summary>
public class Slider : Component
{
    float mValue;
    public float MinValue, MaxValue = 1f;
    /// <summary>The rectangle stretched from the left edge to the value.</summary>
    public RectTransform FillRect;
    public readonly UIEvent<float> OnValueChanged = new();

    internal override bool WantsUpdate => false;

    public float Value { get => mValue; set => Set(value, true); }
    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>The value as a fraction of the range (0 to 1).</summary>
    public float NormalizedValue => MaxValue > MinValue ? (mValue - MinValue) / (MaxValue - MinValue) : 0f;

    protected override void OnCreate() => RectTransform.Of(Owner);
    protected override void OnEnabled() => Place();

    void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) value = MinValue;
        value = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        if (value == mValue) { Place(); return; }
        mValue = value;
        Place();
        if (notify) OnValueChanged.Invoke(mValue);
    }

    void Place()
    {
        if (FillRect == null || !Alive.Is(FillRect)) return;
        FillRect.AnchorMin = new System.Numerics.Vector2(0, 0);
        FillRect.AnchorMax = new System.Numerics.Vector2(NormalizedValue, 1);
    }
}
