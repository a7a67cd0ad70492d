using Tolva.Engine;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Actors;

/// <summary>The catalogue's skins as content: a turret model and a picture for every one.</summary>
public sealed class SkinModelTests
{
    [Fact]
    public void Every_catalogue_skin_has_its_own_turret_model_and_together_they_use_every_decoration_kind()
    {
        using var h = new GameplayHarness();
        var resources = h.Host.Context.Resources;
        var kinds = new HashSet<Type>();
        var looks = new Dictionary<string, string>();
        var skins = ShopManager.Instance!.CharacterSkins;
        Assert.Equal(9, skins.Count);
        foreach (var skin in skins)
        {
            var model = resources.Load<Template>(skin.id) ?? throw new Xunit.Sdk.XunitException($"no model at '{skin.id}'");
            var root = model.Instantiate();
            var decoration = root.GetComponent<GunDecoration>() ?? throw new Xunit.Sdk.XunitException($"'{skin.id}' has no decoration on its root");
            kinds.Add(decoration.GetType());
            var meshes = root.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh!.Name).Order();
            looks.Add(string.Join(",", meshes), skin.id);
        }
        Assert.Equal(skins.Count, looks.Count);
        Type[] everyKind = [typeof(GunRotation), typeof(Gun1), typeof(Gun2), typeof(GunGlowFx), typeof(GunFx)];
        Assert.Equal(everyKind.Select(k => k.Name).Order(), kinds.Select(k => k.Name).Order());
    }

    [Fact]
    public void Every_catalogue_skin_has_a_picture_among_the_sprites()
    {
        using var h = new GameplayHarness();
        foreach (var skin in ShopManager.Instance!.CharacterSkins)
        {
            var sprite = h.Host.Context.Resources.Load<Sprite>("Sprites/" + skin.image);
            Assert.True(sprite is not null, $"no picture 'Sprites/{skin.image}' for '{skin.id}' (render it with --render-skins)");
        }
    }

    [Fact]
    public void Every_catalogue_skin_has_a_ball_for_the_ball_play_field()
    {
        using var h = new GameplayHarness();
        foreach (var skin in ShopManager.Instance!.CharacterSkins)
            Assert.True(h.Host.Context.Resources.Load<Template>(skin.ballAsset) is not null,
                $"no ball model '{skin.ballAsset}' for '{skin.id}': add it to BallModels");
    }
}
