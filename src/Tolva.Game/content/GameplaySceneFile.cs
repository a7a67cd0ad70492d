using System.Numerics;
using Tolva.Engine;

namespace Tolva;

/// <summary>
/// The "Gameplay" scene file: its screen, the controller with its references, the colour themes, a camera rig
/// carrying the camera and the gun, the win and explosion effects, and the level label and combo
/// meter on a canvas.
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

        var gunObject = new SceneObject("Gun", rig);
        gunObject.Transform.LocalPosition = GameplayLayout.MuzzleDirection * GameplayLayout.MuzzleRadius
            + new Vector3(0, GameplayLayout.MuzzleHeight + GunModel.MuzzleDrop * GunScale, 0);
        gunObject.Transform.LocalScale = new Vector3(GunScale);
        var gun = GunModel.Build(gunObject);
        gun.bulletPrefab = context.Resources.Load<Template>(BulletModel.TemplatePath);

        var winEffect = new SceneObject("WinEffect", rig);
        winEffect.Transform.LocalPosition = new Vector3(0, 0.6f, 3.2f);
        var explodeEffect = new SceneObject("ExplodeEffect", root);

        var canvas = BuildCanvas(root, gun, gameplay);
        ItemBadge.Build(canvas, overlay);

        var promo = new SceneObject("MiniXPromoView", canvas);
        gameplay.miniXPromoView = promo.AddComponent<MiniXPromoView>();

        gameplay.gun = gun;
        gameplay.cameraController = cameraController;
        gameplay.background = background;
        gameplay.winEffect = Effects.Confetti(winEffect);
        gameplay.explodeEffect = Effects.Explosion(explodeEffect);

        if (GameStartup.Options.Autoplay) root.AddComponent<AutoPlayer>();
    }

    private static SceneObject BuildCanvas(SceneObject root, Gun gun, Gameplay gameplay)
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

        gun.comboProgress = meter;
        gun.progressIndicator = fill;
        return canvasObject;
    }
}
