using System.Globalization;
using Fernmill.Engine.Assets;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Game.UI.Dialogs;

namespace Fernmill.Game.Base;

/// <summary>
/// The base sheet's assets in the catalogue: the template "BaseBuildUIManager", the shop pictures "Truck_0".."Truck_4"
/// and "Skin_0".."Skin_3", the album atlas "WeedIcons.spriteatlasedIcons" (sprites "1".."75") and, while no other
/// system gives one, a plain lock-tip dialog "DialogLockTip". A key the catalogue already holds (the content's
/// own) is left as it is. The tables themselves are the content folder's CSV files.
/// </summary>
public static class BaseBuildTemplates
{
    public const int ShopTrucks = 5;
    public const int ShopSkins = 4;

    public static void EnsureRegistered(AssetCatalogue catalogue)
    {
        if (!catalogue.Contains(BaseBuildUIManager.TemplateKey))
            catalogue.RegisterInstance(BaseBuildUIManager.TemplateKey, new Template(BaseBuildUIManager.TemplateKey, BaseBuildLayout.Build));
        for (var i = 0; i < ShopTrucks; i++)
        {
            var index = i;
            Add(catalogue, "Truck_" + Text(i), () => BaseSprites.Truck(index));
        }
        for (var i = 0; i < ShopSkins; i++)
        {
            var index = i;
            Add(catalogue, "Skin_" + Text(i), () => BaseSprites.Driver(index));
        }
        if (!catalogue.Contains(BaseBuildConfig.WeedIconsAtlas))
            // Seventy-five pictures take a moment to paint: off the main thread (they touch no scene state).
            catalogue.Register(BaseBuildConfig.WeedIconsAtlas, () => Task.Run(() => new SpriteAtlas(BaseBuildConfig.WeedIconsAtlas,
                Enumerable.Range(0, BaseBuildConfig.AlbumItemCount).Select(BaseSprites.AlbumPlant).ToList())));
        var lockTip = DialogsNames.DialogLockTip.ToString();
        if (!catalogue.Contains(lockTip))
            catalogue.RegisterInstance(lockTip, DialogMessageController.Template(DialogsNames.DialogLockTip, "", "", "3001", "3003"));
    }

    private static void Add(AssetCatalogue catalogue, string key, Func<Sprite> paint)
    {
        if (!catalogue.Contains(key)) catalogue.Register(key, () => Task.FromResult(paint()));
    }

    private static string Text(int i) => i.ToString(CultureInfo.InvariantCulture);
}
