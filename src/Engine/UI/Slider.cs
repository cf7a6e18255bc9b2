using System.Numerics;
using Engine.SceneGraph;

namespace Engine.UI;

/// <summary>
/// A bar showing a value between a minimum and a maximum: the fill rectangle spans that share of
/// its parent from the left, and an optional handle sits at its end. Setting the value clamps it
/// (and rounds it for whole numbers) and tells the listeners when it changed.
/// </summary>
public class Slider : Component
{
    float mMin, mMax = 1, mValue;
    bool mWholeNumbers;
    public RectTransform FillRect;
    public RectTransform HandleRect;
    public readonly UIEvent<float> OnValueChanged = new();
    /// <summary>Whether the player can change it (the value can always be set in code).</summary>
    public bool Interactable = true;

    internal override bool WantsUpdate => false;

    public float MinValue { get => mMin; set { mMin = value; Set(mValue, false); } }
    public float MaxValue { get => mMax; set { mMax = value; Set(mValue, false); } }
    public bool WholeNumbers { get => mWholeNumbers; set { mWholeNumbers = value; Set(mValue, false); } }
    public float Value { get => mValue; set => Set(value, true); }

    /// <summary>The value as a share of the range, 0 to 1 (0 for an empty range).</summary>
    public float NormalizedValue => mMax > mMin ? (mValue - mMin) / (mMax - mMin) : 0f;

    public void SetValueWithoutNotify(float value) => Set(value, false);

    protected override void OnCreate() => RectTransform.Of(Owner);
    protected override void OnEnabled() => UpdateVisuals();

    void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) value = mMin;
        float lo = Math.Min(mMin, mMax), hi = Math.Max(mMin, mMax);
        value = Math.Clamp(value, lo, hi);
        if (mWholeNumbers) value = MathF.Round(value);
        bool changed = value != mValue;
        mValue = value;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillRect != null && Alive.Is(FillRect))
        {
            FillRect.AnchorMin = Vector2.Zero;
            FillRect.AnchorMax = new Vector2(n, 1);
            FillRect.OffsetMin = Vector2.Zero;
            FillRect.OffsetMax = Vector2.Zero;
        }
        if (HandleRect != null && Alive.Is(HandleRect))
        {
            HandleRect.AnchorMin = new Vector2(n, 0);
            HandleRect.AnchorMax = new Vector2(n, 1);
            HandleRect.AnchoredPosition = new Vector2(0, HandleRect.AnchoredPosition.Y);
        }
    }
}
