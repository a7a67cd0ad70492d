using System.Globalization;
using Tolva.Engine;

namespace Tolva;

/// <summary>One row of the tuning panel: the value's name, a slider and the current value.</summary>
public sealed class UISlider : Component
{
    [Authored] public Text? txtName;
    [Authored] public Slider? slider;
    [Authored] public Text? txtNumb;
    /// <summary>The filled part of the track and the knob, which show where the value lies.</summary>
    [Authored] public Image? fill;
    [Authored] public RectTransform? handle;

    public float minValue;
    public float maxValue = 1f;
    public Action<float>? onValueChanged;

    private float _curvalue;

    public float value => _curvalue;

    protected override void OnCreated() => Listen();

    // The only listener of the control. Also done at Init: a row added while the panel is hidden
    // is not created yet, and its value must still reach the label and the callback.
    private void Listen()
    {
        slider!.RemoveAllListeners();
        slider.ValueChanged += UpdateValue;
    }

    public void Init(string name, float value, float min, float max, Action<float>? onValueChanged)
    {
        txtName!.Content = name;
        minValue = min;
        maxValue = max;
        this.onValueChanged = onValueChanged;
        Listen();
        slider!.MinValue = min;
        slider.MaxValue = max;
        slider.Value = value;
    }

    public void SetValue(float val) => slider!.Value = val;

    public void UpdateValue(float val)
    {
        _curvalue = val;
        txtNumb!.Content = val.ToString("0.##", CultureInfo.InvariantCulture);
        float along = slider!.NormalizedValue;
        fill!.FillAmount = along;
        handle!.AnchoredPosition = new System.Numerics.Vector2(along * slider.GetComponent<RectTransform>()!.SizeDelta.X, 0);
        onValueChanged?.Invoke(val);
    }
}
