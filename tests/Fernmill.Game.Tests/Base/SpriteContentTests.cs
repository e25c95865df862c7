using Fernmill.Engine.Rendering;
using Fernmill.Game.Base;

namespace Fernmill.Game.Tests.Base;

/// <summary>A shop picture named like an album picture: the sprite cache refuses the second, and the rows are not built.</summary>
[Collection(AloneCollection.Name)]
public sealed class SpriteContentTests : BaseHost
{
    private const string Shop = "ResID,Price,PriceType,TextureName,ResType\n0,5,0,7,0\n0,0,0,Skin_0,1\n";

    public SpriteContentTests() : base(
        new Dictionary<string, string> { [BaseBuildConfig.ShopItemsKey] = Shop },
        catalogue => catalogue.RegisterInstance("7", new Sprite("7", new Texture2D("7", 2, 2))),
        expectRows: false)
    {
    }

    [Fact]
    public void A_duplicate_sprite_name_stops_the_loading_before_the_rows_are_built()
    {
        Assert.False(Sheet.UnitsBuilt);
        Assert.True(Config.targetSpritesDic.ContainsKey("7"));
        Assert.True(Config.targetSpritesDic.ContainsKey("6"), "the atlas was read up to the clash");
        Assert.False(Config.targetSpritesDic.ContainsKey("8"));
        // The sheet itself still opens and closes.
        Sheet.ShowBaseBuild(BaseBuildType.Factory);
        Assert.True(Sheet.IsSheetUp);
    }
}
