using System.Numerics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Tweens;
using Fernmill.Engine.UI;
using Fernmill.Game.Economy;
using Fernmill.Game.Persistence;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.UI.GeneralDialogs;
using Fernmill.Game.Kit;

namespace Fernmill.Game.UI.Hud;

/// <summary>
/// The home controls: the hint that invites the first touch of a level (a press on the field starts the level and
/// raises "OnLevelStart"), the settings, diamond-shop and licence buttons, the licence badge, the remove-ads icon,
/// and the pack offers made when a level is prepared.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "IsPlaying is the property over the field isPlaying, as the game names them")]
public sealed class HomeController : Component
{
    public const float SlideBtnDownOffset = 400f;
    public const float SlideBtnSpeed = 1300f;
    public const string StartBannerPlacement = "banner_start_game";
    public const string ShopEntryEvent = "custom_iap_entry";
    /// <summary>The starter pack is offered only while the player has spent less than this (dollars of real money).</summary>
    public const float StarterPackSpendLimit = 10f;

    public GameObject? slideBtn;
    public GameObject? removeAdsIcon;
    public GameObject? settingBtn;
    public GameObject? licenseMark;
    public Button? settingButton;
    public Button? shopButton;
    public Button? licenseButton;
    public Vector3 slideBtnPos;
    public bool isPlaying = true;
    private Tween? _slide;

    /// <summary>
    /// Whether the level has started. False puts the hint back in its place and shows it; true shows the start
    /// banner and slides the hint down out of sight.
    /// </summary>
    public bool IsPlaying
    {
        get => isPlaying;
        set
        {
            isPlaying = value;
            if (slideBtn == null) return;
            _slide?.Kill();
            var hint = slideBtn;
            if (!value)
            {
                hint.Transform.LocalPosition = slideBtnPos;
                hint.SetActive(true);
                return;
            }
            ArchiveSystem.BannerToggler?.Invoke(1, StartBannerPlacement);
            _slide = Animate.LocalMoveY(hint.Transform, slideBtnPos.Y - SlideBtnDownOffset, SlideBtnSpeed).BySpeed()
                .WithEase(Ease.InBack).WithTarget(this).OnCompleted(() => hint.SetActive(false));
        }
    }

    protected override void Awake()
    {
        if (slideBtn != null)
        {
            slideBtnPos = slideBtn.Transform.LocalPosition;
            slideBtn.SetActive(false);
        }
        SetRemoveAdsIcon();
        if (settingButton != null) CustomButtonSystem.AddPersistentListener(settingButton, OnSettingBtnClick);
        if (shopButton != null) CustomButtonSystem.AddPersistentListener(shopButton, OnShopBtnClick);
        if (licenseButton != null) CustomButtonSystem.AddPersistentListener(licenseButton, OnLicenseBtnClick);
        CustomEventManager.OnListener(this, CustomEventNames.OnAdsRemoved, (_, _) => SetRemoveAdsIcon());
        CustomEventManager.OnListener(this, CustomEventNames.OnLevelPrepared, RecoverStatus);
        CustomEventManager.OnListener(this, CustomEventNames.OnLicenseUpdate, (_, _) => SetLicenseMark());
    }

    protected override void Start() => SetLicenseMark();

    protected override void Update()
    {
        if (isPlaying) return;
        var began = InputState.PointerDown || (InputState.TouchCount > 0 && InputState.GetTouch(0).Phase == TouchPhase.Began);
        if (!began || Helper.IsTouchUi()) return;
        IsPlaying = true;
        CustomEventManager.DispatchEvent(CustomEventNames.OnLevelStart);
    }

    public void OnSettingBtnClick() => DialogTasks.Forget(DialogsManager.OpenDialogSetting(), "opening the settings");

    /// <summary>Opens the diamond shop; the settings button hides while it is open.</summary>
    public void OnShopBtnClick()
    {
        DialogTasks.Forget(DialogsManager.OpenDialogShop(_ => settingBtn?.SetActive(false), _ => settingBtn?.SetActive(true)), "opening the shop");
        Services.Of<IAnalytics>()?.LogEvent(ShopEntryEvent);
    }

    public void OnLicenseBtnClick() => CustomEventManager.DispatchEvent(CustomEventNames.ShowLicensePanel);

    /// <summary>
    /// A level was prepared (payload: it was reloaded): the hint waits for the first touch again. On a fresh
    /// level 3 the special pack is offered unless it or the dealer pack is owned; on level 2 the starter pack,
    /// unless owned or the player has spent 10 dollars or more.
    /// </summary>
    public void RecoverStatus(string eventName, object? udata)
    {
        IsPlaying = false;
        if (udata is true || !ArchiveSystem.IsInitialized) return;
        var level = ArchiveSystem.CurrentLevel;
        if (level == 3 && !ArchiveSystem.SpecialPack && !ArchiveSystem.DrugDealerPack)
            DialogTasks.Forget(DialogsManager.OpenDialogSpecialOffer(), "offering the special pack");
        else if (level == 2 && !ArchiveSystem.StarterPack && ArchiveSystem.TotalConsumeDollar < StarterPackSpendLimit)
            DialogTasks.Forget(DialogsManager.OpenDialogStarterPack(), "offering the starter pack");
    }

    private void SetRemoveAdsIcon()
    {
        if (removeAdsIcon != null && ArchiveSystem.IsInitialized) removeAdsIcon.SetActive(!ArchiveSystem.AdsRemoved);
    }

    private void SetLicenseMark()
    {
        if (licenseMark != null && PlayerData.IsInitialized) licenseMark.SetActive(PlayerData.LicenseHadReward);
    }
}
