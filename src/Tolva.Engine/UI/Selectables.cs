namespace Tolva.Engine;

/// <summary>An interface control that reacts to pointers routed by the event system.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>True while a finger that went down on this control is still down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Interactable itself and not switched off by an opacity group above.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable) return false;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var g = t.SceneObject.GetComponent<CanvasGroup>();
                if (g is { Enabled: true, Interactable: false }) return false;
                if (g is { Enabled: true, IgnoreParentGroups: true }) break;
            }
            return true;
        }
    }

    /// <summary>Follows a moving finger itself (a slider); other controls hand a drag to the scroll view they sit in.</summary>
    internal virtual bool FollowsDrags => false;

    internal virtual void PointerDown(System.Numerics.Vector2 canvasPoint) { }
    internal virtual void PointerDrag(System.Numerics.Vector2 canvasPoint) { }
    internal virtual void Click() { }

    internal void InvokeClick()
    {
        try { Click(); } catch (Exception e) { Context.ReportException(this, e); }
    }
}

public sealed class Button : Selectable
{
    public event Action? Clicked;

    /// <summary>Runs the click as a finger would.</summary>
    public void Press() { if (IsInteractable && IsActiveAndEnabled) Clicked?.Invoke(); }

    public void RemoveAllListeners() => Clicked = null;

    internal override void Click() => Clicked?.Invoke();
}

/// <summary>An on/off switch. Setting <see cref="IsOn"/> reports only real changes.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without telling listeners (for showing a stored option).</summary>
    public void SetWithoutNotify(bool value) => _isOn = value;

    /// <summary>Drops every listener (a pooled screen wiring itself again on each open).</summary>
    public void RemoveAllListeners() => ValueChanged = null;

    internal override void Click() => IsOn = !IsOn;
}

/// <summary>A horizontal slider. Values are clamped; listeners hear only real changes.</summary>
public sealed class Slider : Selectable
{
    private float _min;
    private float _max = 1f;
    private float _value;

    public event Action<float>? ValueChanged;

    public float MinValue { get => _min; set { _min = value; Value = _value; } }
    public float MaxValue { get => _max; set { _max = value; Value = _value; } }
    public bool WholeNumbers { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            if (float.IsNaN(value)) return;
            var v = Math.Clamp(value, Math.Min(_min, _max), Math.Max(_min, _max));
            if (WholeNumbers) v = MathF.Round(v);
            if (v.Equals(_value)) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>Drops every listener (a pooled screen wiring itself again on each open).</summary>
    public void RemoveAllListeners() => ValueChanged = null;

    public float NormalizedValue => _max == _min ? 0f : (_value - _min) / (_max - _min);

    public void SetWithoutNotify(float value)
    {
        if (float.IsNaN(value)) return;
        var v = Math.Clamp(value, Math.Min(_min, _max), Math.Max(_min, _max));
        _value = WholeNumbers ? MathF.Round(v) : v;
    }

    internal override bool FollowsDrags => true;

    internal override void PointerDown(System.Numerics.Vector2 canvasPoint) => PointerDrag(canvasPoint);

    internal override void PointerDrag(System.Numerics.Vector2 canvasPoint)
    {
        var rect = SceneObject.GetComponent<RectTransform>()?.WorldRect;
        if (rect is not { Width: > 0 } r) return;
        Value = _min + (_max - _min) * Math.Clamp((canvasPoint.X - r.X) / r.Width, 0f, 1f);
    }
}
