using System.Collections;
using System.Numerics;
using Tolva.Engine;

namespace Tolva.Bench;

/// <summary>
/// A scene shaped like steady play: a spinning tower of a few hundred parts, a moving shooter
/// with a trail, a particle emitter, falling bodies, an interface with buttons under an opacity
/// group, routines, endless tweens and tweens that start and end every few frames.
/// </summary>
public sealed class BusyScene : IDisposable
{
    public const string SceneName = "Busy";
    private const int Rings = 30;
    private const int PartsPerRing = 8;
    private readonly HeadlessHost _host;
    private readonly Button _button;
    private int _frame;

    public BusyScene()
    {
        _host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        _host.Context.Tweens.Reserve(64);
        _host.World.Catalogue.Register(SceneName, Build);
        _host.World.LoadScene(SceneName);
        _button = _host.World.FindComponent<Button>()!;
        // Fill pools and lists to their steady size before anything is measured.
        Step(600);
    }

    public int ComponentCount => _host.World.ComponentCount;
    public int ActiveTweens => _host.Context.Tweens.ActiveCount;
    public int Clicks { get; private set; }

    /// <summary>Runs frames; every second the finger taps the button and lifts again.</summary>
    public void Step(int frames)
    {
        var input = _host.Context.Input;
        var buttonPoint = _button.SceneObject.GetComponent<RectTransform>()!.WorldRect.Center
            * _button.SceneObject.GetComponentInParent<Canvas>()!.ScaleFactor;
        for (int i = 0; i < frames; i++, _frame++)
        {
            switch (_frame % 60)
            {
                case 0: input.ReportFinger(0, true, buttonPoint); break;
                case 5: input.ReportFinger(0, false, buttonPoint); break;
            }
            _host.StepFrame();
        }
    }

    private void Build(LoadedScene scene)
    {
        var tweens = _host.Context.Tweens;

        var tower = new SceneObject("Tower");
        tower.AddComponent<Spinner>();
        for (int r = 0; r < Rings; r++)
        {
            var ring = new SceneObject("Ring", tower);
            ring.Transform.LocalPosition = new Vector3(0, r * 0.9f, 0);
            ring.Transform.LocalEulerAngles = new Vector3(0, -6f * r, 0);
            ring.AddComponent<Pulser>().Interval = 20 + r;
            for (int p = 0; p < PartsPerRing; p++)
            {
                var part = new SceneObject("Part", ring);
                part.Transform.LocalEulerAngles = new Vector3(0, 45f * p, 180f);
                part.AddComponent<MeshRenderer>();
                part.AddComponent<HitProbe>();
            }
        }

        var shooter = new SceneObject("Shooter");
        shooter.AddComponent<Orbiter>();
        shooter.AddComponent<TrailRenderer>();
        shooter.AddComponent<Ticker>();
        tweens.RotateBy(shooter.Transform, new Vector3(0, 360, 0), 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);

        var sparks = new SceneObject("Sparks");
        var emitter = sparks.AddComponent<ParticleEmitter>();
        emitter.Rate = 60;

        for (int i = 0; i < 10; i++)
        {
            var debris = new SceneObject("Debris");
            debris.AddComponent<Faller>();
        }

        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<RectTransform>();
        var panel = new SceneObject("Panel", canvasObject);
        panel.AddComponent<RectTransform>().Stretch();
        var group = panel.AddComponent<CanvasGroup>();
        tweens.Alpha(group, 0.2f, 2f).SetLoops(-1, LoopType.Yoyo);
        for (int i = 0; i < 20; i++)
        {
            var b = new SceneObject("Button", panel);
            b.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.1f + i * 0.04f), Vector2.Zero, new Vector2(400, 60));
            b.AddComponent<Image>();
            b.AddComponent<Button>().Clicked += OnClicked;
        }
        var fill = new SceneObject("Meter", panel);
        fill.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.95f), Vector2.Zero, new Vector2(600, 40));
        tweens.Fill(fill.AddComponent<Image>(), 0f, 1.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    private void OnClicked() => Clicks++;

    public void Dispose() => _host.Dispose();

    /// <summary>Turns the tower every frame by the smoothed frame time and looks up its top part, as the game does.</summary>
    private sealed class Spinner : Component
    {
        private float _angle;
        public HitProbe? Top { get; private set; }

        protected override void OnUpdate()
        {
            _angle += -60f * Context.Clock.SmoothDeltaTime;
            if (_angle > 360f) _angle -= 360f;
            Transform.LocalEulerAngles = new Vector3(0, _angle, 0);
            Top = SceneObject.GetComponentInChildren<HitProbe>();
        }
    }

    /// <summary>Reads each part's world angle every frame, like a hit test.</summary>
    private sealed class HitProbe : Component
    {
        public int Segment { get; private set; }

        protected override void OnLateUpdate()
        {
            float a = Transform.EulerAngles.Y;
            const float s = 45f;
            Segment = (int)(EulerMath.Wrap(s * 0.5f + (-180f - a)) / s);
        }
    }

    /// <summary>Starts a short tween every few frames; each one completes and goes back to the pool.</summary>
    private sealed class Pulser : Component
    {
        private int _frames;
        private Action? _done;
        public int Interval { get; set; } = 20;
        public int Completed { get; private set; }

        protected override void OnCreated() => _done = () => Completed++;

        protected override void OnUpdate()
        {
            if (++_frames % Interval != 0) return;
            Context.Tweens.PunchScale(Transform, Transform.LocalScale * 0.15f, 0.3f, 10, 1f).OnComplete(_done!);
        }
    }

    private sealed class Orbiter : Component
    {
        protected override void OnUpdate()
        {
            float t = Context.Clock.Time;
            Transform.Position = new Vector3(MathF.Cos(t) * 3f, 5f + MathF.Sin(t * 2f), MathF.Sin(t) * 3f);
        }
    }

    /// <summary>A routine that waits frames and game seconds with a reused wait.</summary>
    private sealed class Ticker : Component
    {
        private readonly WaitSeconds _pause = new(0.25f);
        public int Ticks { get; private set; }

        protected override void OnStart() => StartRoutine(Run());

        private IEnumerator Run()
        {
            while (true)
            {
                yield return null;
                Ticks++;
                yield return _pause;
            }
        }
    }

    /// <summary>A falling body thrown up again when it drops out of view.</summary>
    private sealed class Faller : Component
    {
        private Rigidbody? _body;

        protected override void OnCreated()
        {
            _body = AddComponent<Rigidbody>();
            Throw();
        }

        protected override void OnFixedUpdate()
        {
            if (Transform.Position.Y < -20f) Throw();
        }

        private void Throw()
        {
            Transform.Position = Vector3.Zero;
            _body!.Velocity = Vector3.Zero;
            _body.AddForce(new Vector3(800, 200, 400));
            _body.AddTorque(new Vector3(50, 200, -50));
        }
    }
}
