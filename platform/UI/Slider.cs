namespace Rallyline.Platform.UI;

/// <summary>A horizontal slider between <see cref="MinValue"/> and <see cref="MaxValue"/>, dragged by the pointer or moved by left/right.</summary>
public sealed class Slider : Selectable
{
    private float minValue, maxValue = 1f, value;
    private bool wholeNumbers;

    public UIEvent<float> OnValueChanged { get; private set; } = new();

    internal override void ResetAfterClone() => OnValueChanged = OnValueChanged.Copy();

    public float MinValue { get => minValue; set { minValue = value; Set(this.value, true); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, true); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }

    /// <summary>Setting it clamps (and rounds) and raises <see cref="OnValueChanged"/> when the value changes.</summary>
    public float Value { get => value; set => Set(value, true); }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>0 at the minimum, 1 at the maximum.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + (maxValue - minValue) * System.Math.Clamp(value, 0f, 1f);
    }

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = minValue;
        float lo = System.Math.Min(minValue, maxValue), hi = System.Math.Max(minValue, maxValue);
        v = System.Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (v == value) return;
        value = v;
        if (notify) OnValueChanged.Invoke(v);
    }

    /// <summary>Keyboard step: one for whole numbers, else a tenth of the range.</summary>
    public float Step => wholeNumbers ? 1f : (maxValue - minValue) * 0.1f;

    public override void OnPointerDown(Vec2 canvasPoint) => SetFromPointer(canvasPoint);
    public override void OnPointerDrag(Vec2 canvasPoint) => SetFromPointer(canvasPoint);

    private void SetFromPointer(Vec2 p)
    {
        if (!IsInteractable) return;
        var r = Rect.CanvasRect;
        if (r.Width <= 0) return;
        NormalizedValue = (p.X - r.X) / r.Width;
    }

    public override bool OnMove(MoveDirection d)
    {
        if (!IsInteractable) return false;
        if (d == MoveDirection.Left) { Value -= Step; return true; }
        if (d == MoveDirection.Right) { Value += Step; return true; }
        return false;
    }
}
