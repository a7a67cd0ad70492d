using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The "Gameplay" scene file: its screen, the controller with its references, the colour themes, a camera rig
/// carrying the camera and the gun, the win and explosion effects, and the level label, combo
/// meter and coach on a canvas.
/// </summary>
public static class GameplaySceneFile
{
    private const float CameraHeight = 9.6f;
    private const float CameraDistance = 13.2f;
    private const float CameraPitch = -33f;
    private const float CameraFieldOfView = 58f;
    private const float GunScale = 1.35f;

    public static void Register(EngineContext context)
    {
        context.World.Catalogue.Register(SceneNames.GetSceneName(SceneID.Gameplay), Build);
        context.Resources.RegisterTemplate(BulletModel.TemplatePath, BulletModel.Build);
    }

    private static void Build(LoadedScene scene)
    {
        var context = EngineContext.Current;
        var config = Config.Instance!;

        var root = new SceneObject("Gameplay");
        // The play field is rebuilt from its file for every new level, so it never stays alive.
        var overlay = root.AddComponent<GameplayScene>();
        overlay.aliveAfterClose = false;
        var gameplay = root.AddComponent<Gameplay>();
        root.AddComponent<ColorManager>().colorPatterns = ThemeCatalogue.Load(context.Resources);
        TowerContent.AssignPatterns(gameplay);
        gameplay.obstacleMaterial = context.Resources.Load<Material>("Materials/Obstacle");

        // The rig's base sits so that the rig's height, set to the tower height plus one at the
        // start and tweened to each new top surface after a break, is always that top surface.
        var rigBase = new SceneObject("CameraRigBase", root);
        rigBase.Transform.LocalPosition = new Vector3(0, -(1 + config.LayerStep - config.LayerThickness * 0.5f), 0);
        var rig = new SceneObject("CameraRig", rigBase);
        var cameraController = rig.AddComponent<CameraController>();
        cameraController.chase = false;

        var cameraObject = new SceneObject("Main Camera", rig);
        cameraObject.Transform.LocalPosition = new Vector3(0, CameraHeight, CameraDistance);
        cameraObject.Transform.LocalEulerAngles = new Vector3(CameraPitch, 0, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = CameraFieldOfView;
        var background = cameraObject.AddComponent<GradientBackground>();

        var winEffect = new SceneObject("WinEffect", rig);
        winEffect.Transform.LocalPosition = new Vector3(0, 0.6f, 3.2f);
        var explodeEffect = new SceneObject("ExplodeEffect", root);

        var (canvas, meter, fill) = BuildCanvas(root, gameplay);
        ItemBadge.Build(canvas, overlay);
        gameplay.levelProgress = LevelProgressContent.Build(canvas, gameplay);
        if (!GameStartup.Options.Ball) CoachContent.Build(canvas);
        if (GameStartup.Options.Ball)
        {
            // The ball smashes where the gun would fire and moves the camera itself.
            rigBase.Transform.LocalPosition = new Vector3(0, -BallStage.CameraRigDrop, 0);
            var runner = root.AddComponent<BallRunner>();
            runner.ball = BallStage.Build(root, meter, fill);
            cameraController.chase = true;
            if (GameStartup.Options.Autoplay) root.AddComponent<BallAutoPlayer>().ball = runner.ball;
        }
        else
        {
            var gun = BuildGun(rig, context);
            gun.comboProgress = meter;
            gun.progressIndicator = fill;
            gun.overheatBar = BuildOverheatBar(canvas);
            gameplay.gun = gun;
            if (GameStartup.Options.Autoplay) root.AddComponent<AutoPlayer>().reactionTime = GameStartup.Options.AutoplayReaction;
        }

        gameplay.miniXPromoView = XPromoContent.BuildView(canvas);

        gameplay.cameraController = cameraController;
        gameplay.background = background;
        gameplay.winEffect = Effects.Confetti(winEffect);
        gameplay.explodeEffect = Effects.Explosion(explodeEffect);

    }

    private static Gun BuildGun(SceneObject rig, EngineContext context)
    {
        var gunObject = new SceneObject("Gun", rig);
        gunObject.Transform.LocalPosition = GameplayLayout.MuzzleDirection * GameplayLayout.MuzzleRadius
            + new Vector3(0, GameplayLayout.MuzzleHeight + GunModel.MuzzleDrop * GunScale, 0);
        gunObject.Transform.LocalScale = new Vector3(GunScale);
        var gun = GunModel.Build(gunObject);
        gun.bulletPrefab = context.Resources.Load<Template>(BulletModel.TemplatePath);
        return gun;
    }

    private static (SceneObject canvas, SceneObject meter, Image fill) BuildCanvas(SceneObject root, Gameplay gameplay)
    {
        var canvasObject = new SceneObject("Canvas", root);
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<RectTransform>().Stretch();

        var label = new SceneObject("LevelText", canvasObject);
        label.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(900, 130));
        var text = label.AddComponent<Text>();
        text.FontSize = 88;
        text.Color = Color.White;
        text.OutlineColor = new Color(0, 0, 0, 0.3f);
        gameplay.levelText = text;

        var meter = new SceneObject("ComboProgress", canvasObject);
        meter.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, 262), new Vector2(560, 38));
        var track = meter.AddComponent<Image>();
        track.Color = new Color(0, 0, 0, 0.3f);
        track.CornerRadius = 19;
        track.RaycastTarget = false;

        var fillObject = new SceneObject("Fill", meter);
        fillObject.AddComponent<RectTransform>().Stretch(5, 5, 5, 5);
        var fill = fillObject.AddComponent<Image>();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        fill.CornerRadius = 14;
        fill.RaycastTarget = false;
        meter.SetActive(false);
        return (canvasObject, meter, fill);
    }

    /// <summary>A slim bar under the combo meter with a halo for a full charge; the gun keeps it hidden.</summary>
    private static OverheatBarObject BuildOverheatBar(SceneObject canvasObject)
    {
        var barObject = new SceneObject("OverheatBar", canvasObject);
        barObject.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, 316), new Vector2(360, 22));
        var track = barObject.AddComponent<Image>();
        track.Color = new Color(0, 0, 0, 0.3f);
        track.CornerRadius = 11;
        track.RaycastTarget = false;

        var halo = new SceneObject("VfxFull", barObject);
        halo.AddComponent<RectTransform>().Stretch(-10, -10, -10, -10);
        var haloImage = halo.AddComponent<Image>();
        haloImage.Color = new Color(1f, 0.45f, 0.2f, 0.55f);
        haloImage.CornerRadius = 21;
        haloImage.RaycastTarget = false;
        halo.SetActive(false);

        var fillObject = new SceneObject("Fill", barObject);
        fillObject.AddComponent<RectTransform>().Stretch(4, 4, 4, 4);
        var fill = fillObject.AddComponent<Image>();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        fill.CornerRadius = 7;
        fill.RaycastTarget = false;

        var bar = barObject.AddComponent<OverheatBarObject>();
        bar.imgFill = fill;
        bar.vfxFull = halo;
        return bar;
    }
}
