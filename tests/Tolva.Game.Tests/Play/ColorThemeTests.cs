/*
 * Checks the colours of the tower and the backdrop drawn behind it. The first class measures the
 * loaded themes against the obstacle colour and follows one theme through ColorManager. The second
 * builds a camera with a gradient background and compares its three quads, a far backdrop and two
 * nearer bands, with sizes and colours worked out from the field of view, the screen shape and the
 * begin and end fractions.
 */
using System.Numerics;
using Tolva.Engine;
using Xunit;

namespace Tolva.Tests.Play;

public sealed class ColorThemeTests
{
    private static readonly Color Obstacle = TowerMaterials.ObstacleColor;

    /// <summary>
    /// Channels are made linear before weighting, because stored sRGB values are not proportional
    /// to light. The weights add up to 1, so black gives 0 and white gives 1.
    /// </summary>
    private static float Luminance(Color c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
    }

    /// <summary>
    /// Taking the larger luminance on top makes the order of arguments irrelevant. The ratio runs
    /// from 1 for equal luminance to 1.05 / 0.05 = 21 for black and white.
    /// </summary>
    private static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    [Fact]
    public void Every_theme_keeps_glass_apart_from_the_dark_obstacles()
    {
        using var host = new HeadlessHost();
        var themes = ThemeCatalogue.Load(host.Context.Resources);
        Assert.True(themes.Count >= 8, $"only {themes.Count} themes");
        foreach (var theme in themes)
        {
            // Every shade of the tower lies between the pair, so both ends must stand out.
            Assert.True(Contrast(theme.StackColor.color1, Obstacle) >= 3f, $"{theme.StackColor.color1} is too close to the obstacle grey");
            Assert.True(Contrast(theme.StackColor.color2, Obstacle) >= 3f, $"{theme.StackColor.color2} is too close to the obstacle grey");
            Assert.Equal(1f, theme.BallColor.A);
        }
    }

    [Fact]
    public void The_manager_reads_the_picked_theme_and_a_single_theme_is_always_picked()
    {
        using var host = new HeadlessHost();
        GameStartup.Register(host.Context);
        var manager = new SceneObject("Colors").AddComponent<ColorManager>();
        Assert.Same(manager, ColorManager.Instance);
        var only = new ColorPattern(new(Color.Black, Color.White), new(new Color(1, 0, 0), new Color(0, 0, 1)), new Color(0, 1, 0));
        manager.colorPatterns = [only];
        // The pick is random, so it is repeated: a choice that sometimes missed the only entry
        // could slip through a single call.
        for (int i = 0; i < 20; i++)
        {
            manager.RandomColor();
            Assert.Same(only.StackColor, manager.GetStackGradient());
        }
        Assert.Same(only.BackgroundColor, manager.GetBgGradient());
        Assert.Equal(only.BallColor, manager.BallColor);

        SceneObject.Destroy(manager.SceneObject);
        // The static Instance is checked after a frame has run, so that the destruction has taken
        // effect.
        host.StepFrame();
        Assert.Null(ColorManager.Instance);
    }
}

public sealed class GradientBackgroundTests
{
    /// <summary>
    /// The object stays inactive until begin and end are set, because the quads are built on
    /// activation. Callers read them straight away, without stepping a frame.
    /// </summary>
    private static (HeadlessHost host, Camera camera, GradientBackground background) Backdrop(float begin = 0.125f, float end = 0.25f)
    {
        var host = new HeadlessHost(screenSize: new Vector2(540, 960));
        var obj = new SceneObject("Camera");
        obj.SetActive(false);
        var camera = obj.AddComponent<Camera>();
        var background = obj.AddComponent<GradientBackground>();
        background.begin = begin;
        background.end = end;
        obj.SetActive(true);
        return (host, camera, background);
    }

    /// <summary>
    /// Gives the lower and upper edge of a quad from its centre and height: a centre of 3 and a
    /// height of 2 give 2 and 4.
    /// </summary>
    private static (float bottom, float top) Span(SceneObject quad) =>
        (quad.Transform.LocalPosition.Y - quad.Transform.LocalScale.Y / 2, quad.Transform.LocalPosition.Y + quad.Transform.LocalScale.Y / 2);

    [Theory]
    [InlineData(0.125f, 0.25f)]
    [InlineData(0.2f, 0.2f)]    // a fading band of no height
    [InlineData(0f, 0.25f)]     // an opaque band of no height
    public void The_bands_cover_the_top_of_the_view_between_begin_and_end(float begin, float end)
    {
        var (host, camera, background) = Backdrop(begin, end);
        using (host)
        {
            // The visible height at distance d is 2 * d * tan(half the field of view), with
            // degrees turned into radians. The backdrop is measured at distance 100 and the bands
            // at background.distance.
            float tan = MathF.Tan(camera.FieldOfView / 2 * MathF.PI / 180);
            float h = 2 * 100 * tan;
            Assert.Equal(h, background.bgObj!.Transform.LocalScale.Y, 2);
            Assert.Equal(h * 540f / 960f, background.bgObj.Transform.LocalScale.X, 2);
            Assert.True(background.bgObj.Transform.LocalPosition.Z < 0, "the backdrop lies in front of the camera");

            float hf = 2 * background.distance * tan;
            // The fractions count down from the top edge. If hf were 8, begin 0.125 and end 0.25
            // would put the opaque band from 4 to 3 and the fading one from 3 to 2.
            var opaque = Span(background.fogObj2!);
            var fading = Span(background.fogObj1!);
            Assert.Equal(hf / 2, opaque.top, 3);
            Assert.Equal(hf / 2 - hf * begin, opaque.bottom, 3);
            Assert.Equal(hf / 2 - hf * begin, fading.top, 3);
            Assert.Equal(hf / 2 - hf * end, fading.bottom, 3);
        }
    }

    [Fact]
    public void The_bands_repeat_the_backdrop_colours_at_their_heights()
    {
        var (host, _, background) = Backdrop();
        using (host)
        {
            var bottom = new Color(0, 0, 0.8f);
            var top = new Color(0.8f, 0.4f, 0);
            background.CreateOrGetBackgroundObject(bottom, top);
            var far = background.bgObj!.GetComponent<MeshRenderer>()!.Mesh!.Colors;
            // The first two vertex colours belong to the bottom edge and the last two to the top,
            // which is how the indices 0 and 2 below are to be read.
            Assert.Equal([bottom, bottom, top, top], far);
            var fading = background.fogObj1!.GetComponent<MeshRenderer>()!.Mesh!.Colors;
            var opaque = background.fogObj2!.GetComponent<MeshRenderer>()!.Mesh!.Colors;
            Assert.Equal(0f, fading[0].A);
            // At 0.125 from the top the mix is (0.7, 0.35, 0.1). The opaque band must start with
            // this same colour, or a seam would show where the two meet.
            Assert.Equal(Color.Lerp(top, bottom, 0.125f), fading[2]);
            Assert.Equal(Color.Lerp(top, bottom, 0.25f).WithAlpha(0), fading[0]);
            Assert.Equal(fading[2], opaque[0]);
            Assert.Equal(top, opaque[2]);
        }
    }

    [Fact]
    public void A_rebuild_keeps_the_objects_and_the_view_is_resized_only_on_real_changes()
    {
        var (host, camera, background) = Backdrop();
        using (host)
        {
            var (bg, f1, f2) = (background.bgObj, background.fogObj1, background.fogObj2);
            var firstMesh = bg!.GetComponent<MeshRenderer>()!.Mesh;
            background.UpdateGradient(Color.White, Color.Black);
            Assert.Same(bg, background.bgObj);
            Assert.Same(f1, background.fogObj1);
            Assert.Same(f2, background.fogObj2);
            // New colours arrive as a new mesh on the same object, so references to the quads
            // outlive a rebuild while references to their meshes do not.
            Assert.NotSame(firstMesh, bg.GetComponent<MeshRenderer>()!.Mesh);

            float width = bg.Transform.LocalScale.X;
            // A change of 0.01 degrees is too small to resize anything, while the further 0.02
            // below is enough. The width is then read again so that the last check sees only the
            // effect of the one-pixel screen change.
            camera.FieldOfView += 0.01f;
            host.StepFrame();
            Assert.Equal(width, bg.Transform.LocalScale.X);

            camera.FieldOfView += 0.02f;
            host.StepFrame();
            Assert.NotEqual(width, bg.Transform.LocalScale.X);

            width = bg.Transform.LocalScale.X;
            host.Context.Input.ScreenSize = new Vector2(541, 960);
            host.StepFrame();
            Assert.NotEqual(width, bg.Transform.LocalScale.X);
        }
    }
}
