using System.Numerics;
using Tolva.Engine;
using static Tolva.HouseAdLayout;

namespace Tolva;

public enum HouseAdKind { Interstitial, RewardedVideo }

/// <summary>
/// A house ad on screen, over everything: the interstitial card, whose close button appears
/// after <see cref="CloseDelay"/> seconds, or the rewarded video, which plays for
/// <see cref="RewardSeconds"/> with a visible countdown and earns the reward when it runs out;
/// its close button works throughout, and closing early earns nothing. Time stands still while
/// the app is paused.
/// </summary>
public sealed class HouseAdOverlay : Component
{
    public const int SortOrder = 5000;
    public const float CloseDelay = 2f;
    public const float RewardSeconds = 5f;
    private const float FadeIn = 0.25f;
    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    private HouseAdService _service = null!;
    private CanvasGroup _group = null!;
    private Image _closeRing = null!;
    private SceneObject _closeTimer = null!;
    private Image _countdownRing = null!;
    private Text _countdownText = null!;
    private SceneObject _earnedTick = null!;
    private Text _status = null!;
    private Image _statusPill = null!;
    private RectTransform? _card;
    private readonly RectTransform[] _planets = new RectTransform[3];
    private RectTransform? _ball;
    private float _age;
    private int _shownSecond = -1;

    public HouseAdKind Kind { get; private set; }
    public Button CloseButton { get; private set; } = null!;
    public Button ActionButton { get; private set; } = null!;

    /// <summary>The reward has been earned (rewarded video only).</summary>
    public bool RewardEarned { get; private set; }

    /// <summary>Whole seconds left on the rewarded video's countdown, as shown.</summary>
    public int SecondsLeft => Math.Max(0, (int)MathF.Ceiling(RewardSeconds - _age - 1e-4f));

    public bool CloseVisible => CloseButton.SceneObject.ActiveSelf;

    internal static HouseAdOverlay Open(HouseAdKind kind, HouseAdService service)
    {
        var root = SceneObject.CreateSurvivor(kind == HouseAdKind.Interstitial ? "House Ad (Interstitial)" : "House Ad (Rewarded Video)");
        root.SetActive(false);
        var overlay = root.AddComponent<HouseAdOverlay>();
        overlay.Kind = kind;
        overlay._service = service;
        overlay.Build(root);
        root.SetActive(true);
        return overlay;
    }

    private void Build(SceneObject root)
    {
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        root.AddComponent<RectTransform>().Stretch();
        _group = root.AddComponent<CanvasGroup>();
        _group.Alpha = 0f;
        if (Kind == HouseAdKind.Interstitial) BuildInterstitial(root);
        else BuildRewarded(root);
        CloseButton.Clicked += Close;
        ActionButton.Clicked += () =>
        {
            Context.Tweens.PunchScale(ActionButton.Transform, new Vector3(0.08f, 0.08f, 0f), 0.3f);
            _service.Clicked(Kind);
        };
    }

    private void BuildInterstitial(SceneObject root)
    {
        Panel(root, "Dim", new Color(0.03f, 0.02f, 0.08f, 0.9f)).Stretch();
        var card = Panel(root, "Card", Color.White, 56);
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(940, 1540));
        _card = card;
        var poster = Picture(card.SceneObject, "Poster", HouseAdArt.Poster);
        poster.Place(new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(880, 766));
        AdBadge(poster.SceneObject, new Vector2(28, 28));

        Picture(card.SceneObject, "Icon", HouseAdArt.Icon).Place(Vector2.Zero, new Vector2(60, 836), new Vector2(150, 150));
        Label(card.SceneObject, "Title", "Orbit Hop", 84, Color.FromHex("#1B1147"), TextAnchor.MiddleLeft)
            .Place(Vector2.Zero, new Vector2(240, 834), new Vector2(640, 96));
        Rating(card.SceneObject, new Vector2(242, 930), 60, Color.FromHex("#B86E00"));
        var tagline = Label(card.SceneObject, "Tagline", "Hop from planet to planet.\nHow far can you fly?", 52, Color.FromHex("#3D3D4E"), TextAnchor.MiddleCenter);
        tagline.Place(new Vector2(0.5f, 0f), new Vector2(0, 1030), new Vector2(840, 170));
        tagline.SceneObject.GetComponent<Text>()!.Bold = false;

        ActionButton = ButtonWithLabel(card.SceneObject, "Play", "PLAY FREE", HouseAdArt.ActionGreen, 85, 66);
        ActionButton.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(800, 170));

        CloseButton = RoundClose(root, new Vector2(1f, 0f), new Vector2(-40, 50));
        var timer = Panel(root, "CloseTimer", new Color(0, 0, 0, 0.55f), 55);
        timer.Place(new Vector2(1f, 0f), new Vector2(-40, 50), new Vector2(110, 110));
        _closeTimer = timer.SceneObject;
        _closeRing = Ring(_closeTimer, new Vector2(0.5f, 0.5f), Vector2.Zero, 110);
        CloseButton.SceneObject.SetActive(false);
    }

    private void BuildRewarded(SceneObject root)
    {
        Picture(root, "Sky", HouseAdArt.Sky).Stretch();
        float[] sizes = [360, 240, 170];
        for (int i = 0; i < 3; i++)
        {
            _planets[i] = Picture(root, "Planet" + i, HouseAdArt.Planet(i));
            _planets[i].Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(sizes[i], sizes[i]));
        }
        _ball = Picture(root, "Ball", HouseAdArt.Ball);
        _ball.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70));
        AnimateVideo();

        CloseButton = RoundClose(root, Vector2.Zero, new Vector2(40, 50));
        AdBadge(root, new Vector2(174, 73));

        var pill = Panel(root, "StatusPill", new Color(0, 0, 0, 0.5f), 45);
        pill.Place(new Vector2(0.5f, 0f), new Vector2(0, 58), new Vector2(500, 90));
        _statusPill = pill.SceneObject.GetComponent<Image>()!;
        _status = Label(pill.SceneObject, "Status", "", 44, Color.White, TextAnchor.MiddleCenter).Stretch().SceneObject.GetComponent<Text>()!;

        var badge = Panel(root, "Countdown", new Color(0, 0, 0, 0.5f), 65);
        badge.Place(new Vector2(1f, 0f), new Vector2(-40, 40), new Vector2(130, 130));
        _countdownRing = Ring(badge.SceneObject, new Vector2(0.5f, 0.5f), Vector2.Zero, 130);
        _countdownText = Label(badge.SceneObject, "Seconds", "5", 60, Color.White, TextAnchor.MiddleCenter).Stretch().SceneObject.GetComponent<Text>()!;
        _earnedTick = Icon(badge.SceneObject, "Earned", InterfaceIcons.Check, Color.White).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64)).SceneObject;
        _earnedTick.SetActive(false);

        var bar = Panel(root, "Banner", Color.White, 48);
        bar.Place(new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(980, 300));
        Picture(bar.SceneObject, "Icon", HouseAdArt.Icon).Place(new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(190, 190));
        Label(bar.SceneObject, "Title", "Orbit Hop", 72, Color.FromHex("#1B1147"), TextAnchor.MiddleLeft)
            .Place(Vector2.Zero, new Vector2(260, 60), new Vector2(380, 90));
        Rating(bar.SceneObject, new Vector2(262, 160), 54, Color.FromHex("#B86E00"));
        ActionButton = ButtonWithLabel(bar.SceneObject, "Play", "PLAY", HouseAdArt.ActionGreen, 70, 60);
        ActionButton.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(-40, 0), new Vector2(280, 140));
        ShowCountdown();
    }

    protected override void OnUpdate()
    {
        if (_service.Paused) return;
        // The phone's back key goes to the ad in front: it closes it once it may be closed.
        if (Context.Input.GetKeyDown(Key.Escape) && CloseVisible)
        {
            Close();
            return;
        }
        _age += Context.Clock.UnscaledDeltaTime;
        _group.Alpha = Math.Min(1f, _age / FadeIn);
        if (_card is not null)
        {
            float pop = Math.Min(1f, _age / FadeIn);
            float s = 0.94f + 0.06f * (1f - (1f - pop) * (1f - pop));
            _card.Transform.LocalScale = new Vector3(s, s, 1f);
        }
        if (Kind == HouseAdKind.Interstitial)
        {
            if (CloseButton.SceneObject.ActiveSelf) return;
            _closeRing.FillAmount = Math.Min(1f, _age / CloseDelay);
            if (_age < CloseDelay) return;
            _closeTimer.SetActive(false);
            CloseButton.SceneObject.SetActive(true);
            return;
        }
        AnimateVideo();
        if (RewardEarned) return;
        if (_age >= RewardSeconds)
        {
            RewardEarned = true;
            _service.Rewarded();
        }
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        _countdownRing.FillAmount = Math.Clamp(1f - _age / RewardSeconds, 0f, 1f);
        if (RewardEarned)
        {
            _countdownRing.SceneObject.SetActive(false);
            _countdownText.Content = "";
            _earnedTick.SetActive(true);
            _status.Content = "Reward earned!";
            _statusPill.Color = HouseAdArt.ActionGreen;
            return;
        }
        int left = SecondsLeft;
        if (left == _shownSecond) return;
        _shownSecond = left;
        _countdownText.Content = Digits[Math.Min(9, left)];
        _status.Content = left == 1 ? "Reward in 1 second" : "Reward in " + Digits[Math.Min(9, left)] + " seconds";
    }

    // Three planets on slow orbits and the ball hopping between the first two, looping.
    private void AnimateVideo()
    {
        float t = _age;
        Vector2 PlanetAt(int i) => i switch
        {
            0 => new Vector2(-150 + 40 * MathF.Sin(t * 0.6f), 220 + 30 * MathF.Cos(t * 0.6f)),
            1 => new Vector2(230 + 30 * MathF.Cos(t * 0.8f), -260 + 40 * MathF.Sin(t * 0.8f)),
            _ => new Vector2(-260 + 25 * MathF.Sin(t * 1.1f + 1), -520 + 20 * MathF.Cos(t * 1.1f)),
        };
        for (int i = 0; i < 3; i++) _planets[i].AnchoredPosition = PlanetAt(i);
        const float hop = 1.25f;
        int leg = (int)(t / hop);
        float u = t / hop - leg;
        var from = PlanetAt(leg % 2 == 0 ? 0 : 1) + new Vector2(0, leg % 2 == 0 ? -215 : -155);
        var to = PlanetAt(leg % 2 == 0 ? 1 : 0) + new Vector2(0, leg % 2 == 0 ? -155 : -215);
        _ball!.AnchoredPosition = Vector2.Lerp(from, to, u) + new Vector2(0, -340 * 4 * u * (1 - u));
    }

    private void Close()
    {
        if (!IsValid) return;
        SceneObject.Destroy(SceneObject);
        _service.Closed(Kind);
    }
}
