using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The phone's short on-screen message, drawn over the game: a dark rounded label near the
/// bottom that fades in, stays and fades out. A new toast replaces the one showing.
/// </summary>
public sealed class Toast
{
    public const int LENGTH_SHORT = 0;
    public const int LENGTH_LONG = 1;

    private readonly string _text;
    private readonly float _seconds;

    private Toast(string text, float seconds)
    {
        _text = text;
        _seconds = seconds;
    }

    public static Toast makeText(HostActivity activity, string text, int duration) =>
        new(text, duration == LENGTH_LONG ? 3.5f : 2f);

    public void show() => ToastView.Shared.Show(_text, _seconds);
}

/// <summary>The toast's label, on a canvas above everything, alive for the whole run.</summary>
public sealed class ToastView : Component
{
    public const int SortOrder = 6000;
    private const float Fade = 0.2f;

    private CanvasGroup _group = null!;
    private Text _label = null!;
    private RectTransform _pill = null!;
    private float _shown;
    private float _length;

    public bool Showing => _length > 0f;
    public string Text => _label.Content;

    public static ToastView Shared
    {
        get
        {
            var holder = EngineContext.Current.Static<Holder>();
            if (holder.View is { IsValid: true }) return holder.View;
            var root = SceneObject.CreateSurvivor("Toast (Device)");
            return holder.View = root.AddComponent<ToastView>();
        }
    }

    protected override void OnCreated()
    {
        SceneObject.AddComponent<Canvas>().SortOrder = SortOrder;
        SceneObject.AddComponent<RectTransform>().Stretch();
        var pillObject = new SceneObject("Pill", SceneObject);
        _pill = pillObject.AddComponent<RectTransform>();
        _pill.Place(new Vector2(0.5f, 1f), new Vector2(0, -240), new Vector2(1020, 130));
        _group = pillObject.AddComponent<CanvasGroup>();
        _group.BlocksRaycasts = false;
        _group.Alpha = 0f;
        var back = pillObject.AddComponent<Image>();
        back.Color = new Color(0.13f, 0.13f, 0.15f, 0.92f);
        back.CornerRadius = 65;
        back.RaycastTarget = false;
        var labelObject = new SceneObject("Text", pillObject);
        labelObject.AddComponent<RectTransform>().Stretch(30, 10, 30, 10);
        _label = labelObject.AddComponent<Text>();
        _label.FontSize = 40;
        _label.Bold = false;
        _label.BestFit = true;
        _label.Color = Color.White;
        pillObject.SetActive(false);
    }

    public void Show(string text, float seconds)
    {
        _label.Content = text;
        _length = seconds;
        _shown = 0f;
        _pill.SceneObject.SetActive(true);
        _group.Alpha = 0f;
    }

    protected override void OnUpdate()
    {
        if (_length <= 0f) return;
        _shown += Context.Clock.UnscaledDeltaTime;
        if (_shown >= _length)
        {
            _length = 0f;
            _pill.SceneObject.SetActive(false);
            return;
        }
        _group.Alpha = Math.Min(1f, Math.Min(_shown, _length - _shown) / Fade);
    }

    private sealed class Holder
    {
        public ToastView? View;
    }
}
