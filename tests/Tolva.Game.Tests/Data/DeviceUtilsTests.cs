using System.Numerics;
using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Data;

public class DeviceUtilsTests
{
    private static Camera AddCamera() => new SceneObject("Main Camera").AddComponent<Camera>();

    /// <summary>Largest camera offset seen while stepping the frames.</summary>
    private static float Shake(DataHost run, Camera camera, int frames)
    {
        float max = 0f;
        for (int i = 0; i < frames; i++)
        {
            run.Host.StepFrame();
            max = MathF.Max(max, camera.ShakeOffset.Length());
        }
        return max;
    }

    [Fact]
    public void Vibration_switched_off_never_reaches_the_device()
    {
        using var run = new DataHost();
        var camera = AddCamera();
        Preference.Instance!.VibrationOn = false;

        Utils.Instance!.Vibrate(200, 255);

        Assert.Equal(0f, Shake(run, camera, 15));
        Assert.Equal(0, HostActivity.currentActivity.VibrationCount);
    }

    [Fact]
    public void The_vibrator_is_there_with_the_device_services_so_the_first_buzz_in_play_makes_nothing()
    {
        using var run = new DataHost();
        _ = Utils.Instance;
        var made = new List<VibrationShake>();
        run.Host.World.FindComponents(made);
        Assert.Single(made);

        Utils.Instance!.Vibrate(100, 100);
        run.Host.StepFrame();

        var after = new List<VibrationShake>();
        run.Host.World.FindComponents(after);
        Assert.Same(made[0], Assert.Single(after));
        Assert.True(after[0].IsShaking);
    }

    [Fact]
    public void A_vibration_shakes_the_camera_for_its_duration_and_then_settles()
    {
        using var run = new DataHost();
        var camera = AddCamera();

        Utils.Instance!.Vibrate(100, 100);

        Assert.True(Shake(run, camera, 5) > 0f); // about 83 ms
        Shake(run, camera, 2);
        Assert.Equal(Vector3.Zero, camera.ShakeOffset);
        Assert.Equal(0f, Shake(run, camera, 5));
    }

    [Fact]
    public void A_stronger_amplitude_shakes_harder()
    {
        using var run = new DataHost();
        var camera = AddCamera();

        Utils.Instance!.Vibrate(200, 40);
        float soft = Shake(run, camera, 14);
        Utils.Instance.Vibrate(200, 255);
        float hard = Shake(run, camera, 14);

        Assert.InRange(soft, 0.001f, VibrationShake.MaxOffset);
        Assert.True(hard > soft * 1.5f, $"amplitude 255 shook {hard}, amplitude 40 shook {soft}");
        Assert.True(hard <= VibrationShake.MaxOffset * MathF.Sqrt(2f));
    }

    [Fact]
    public void The_default_vibration_of_a_lost_level_goes_through_the_same_device()
    {
        using var run = new DataHost();
        var camera = AddCamera();

        Handheld.Vibrate();

        Assert.True(Shake(run, camera, 10) > 0f);
        Assert.Equal(1, HostActivity.currentActivity.VibrationCount);
    }

    [Theory]
    [InlineData("com.pelorin.tower", true)]
    [InlineData("com.pelorin.other", true)]
    [InlineData("com.pelorin", false)]
    [InlineData("COM.PELORIN.TOWER", false)]
    [InlineData("com.unknown.app", false)]
    public void Installed_apps_come_from_the_settings(string bundleId, bool installed)
    {
        using var run = new DataHost(settings: new Dictionary<string, string> { ["installed_apps"] = "com.pelorin.tower, com.pelorin.other" });

        Assert.Equal(installed, Utils.IsAppInstalled(bundleId));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void No_id_is_never_installed(string? bundleId)
    {
        using var run = new DataHost(settings: new Dictionary<string, string> { ["installed_apps"] = "," });

        Assert.False(Utils.IsAppInstalled(bundleId));
    }

    [Fact]
    public void Only_the_first_finger_outside_the_interface_counts_as_a_play_field_touch()
    {
        using var run = new DataHost();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var button = new SceneObject("Button", canvas);
        button.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(200, 200));
        button.AddComponent<Image>();
        var onButton = new Vector2(270, 100);   // canvas scale 0.5 at 540x960
        var onField = new Vector2(270, 700);
        var input = run.Host.Context.Input;

        Assert.False(Utils.NonUITouched());
        run.Host.TouchDown(onField);
        run.Host.StepFrame();
        Assert.True(Utils.NonUITouched());
        run.Host.TouchUp();
        run.Host.StepFrame();
        Assert.False(Utils.NonUITouched()); // ended this frame

        run.Host.TouchDown(onButton);
        input.ReportFinger(1, true, onField);
        run.Host.StepFrame();
        Assert.False(Utils.NonUITouched());

        run.Host.TouchMove(onField);
        input.ReportFinger(1, true, onButton);
        run.Host.StepFrame();
        Assert.True(Utils.NonUITouched());
    }
}
