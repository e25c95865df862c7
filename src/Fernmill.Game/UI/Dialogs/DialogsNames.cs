namespace Fernmill.Game.UI.Dialogs;

/// <summary>Every modal window; a member's name is also the asset key of its template. No member has the value 2.</summary>
public enum DialogsNames
{
    DialogSetting = 0,
    DialogMultiDiamond = 1,
    DialogSmokerTalking = 3,
    DialogNextLevel = 4,
    DialogShop = 5,
    DialogOfflineReward = 6,
    DialogStarterPack = 7,
    DialogSpecialPack = 8,
    DialogMaps = 9,
    DialogSign = 10,
    DialogLockTip = 11,
    DialogDrugRV = 101,
    DialogBooster = 102,
    DialogSmoker = 103,
}

/// <summary>How a dialog appears and leaves.</summary>
public enum TweenType
{
    None = 0,
    Scale = 1,
    Fade = 2,
    SlideFromBottom = 3,
}
