using Tolva.Tests.Data;
using Tolva.Tests.Support;
using Xunit;

namespace Tolva.Tests.Screens;

/// <summary>A save whose worn turret is missing or null: the shop still shows the turret the player wears as in use.</summary>
public sealed class SavedSkinRepairTests
{
    [Theory]
    [InlineData("{\"level\":3,\"characterSkin\":null,\"characterSkins\":[\"skin_classic\"]}")]
    [InlineData("{\"level\":3,\"characterSkin\":\"\",\"characterSkins\":[\"skin_classic\"]}")]
    [InlineData("{\"level\":3,\"characterSkins\":[\"skin_classic\"]}")]
    public void After_loading_such_a_save_the_first_turret_is_worn_and_shown_in_use(string record)
    {
        var folder = DataHost.NewFolder();
        try
        {
            File.WriteAllText(Path.Combine(folder, "save.dat"), SaveFileFormat.Write(record, new GameSettings().SavePassphrase));
            using var rig = new ScreenRig(dataFolder: folder);
            Assert.Equal(3, Profile.Instance!.Level); // the save was read
            rig.Manager.LoadMainScene();
            rig.Settle();
            rig.Host.TapOn(rig.Screen<UIHome>(SceneID.Home).shopButton!);
            rig.Settle();

            var shop = rig.Screen<UIShop>(SceneID.Shop);
            var inUse = shop.targetItems.Where(v => v!.selectedIcon!.ActiveSelf).Select(v => v!.data!.id).ToList();
            Assert.Equal(["skin_classic"], inUse);
        }
        finally
        {
            DataHost.Delete(folder);
        }
    }
}
