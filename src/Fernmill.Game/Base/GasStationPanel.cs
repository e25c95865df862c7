using System.Globalization;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Engine.UI;
using Fernmill.Game.Persistence;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;
using Timer = Fernmill.Game.Kit.Timer;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Base;

/// <summary>
/// The gas station's panel: a fill (a rewarded video or 20 diamonds) adds 30 minutes of fuel, and while there is
/// fuel every sale earns an extra 10 %, 20 % or 30 % (after one, two, three fills). The tank holds two hours; a
/// fill is refused while more than 90 minutes remain. The fuel runs on wall-clock time, so it drains while the
/// game is closed.
/// </summary>
public sealed class GasStationPanel : BaseBuildPanel
{
    public const int GemPrice = 20;
    public static readonly TimeSpan FillDuration = TimeSpan.FromMinutes(30);
    public static readonly TimeSpan FullThreshold = TimeSpan.FromMinutes(90);
    public const float FullBarSeconds = 7200f;
    public const float BarWidth = 505f;
    public const int MaxCountedFills = 3;

    public Button? VideoBtn;
    public Button? GemBtn;
    public Image? ProgBar;
    public Text? ProgText;
    public RectTransform? GainRectTrans;
    public Text? GainContentText;
    public OilCtrl? oilCtrl;
    public RectTransform? barEffect;

    private LoopTimer? _update;

    protected override void Awake()
    {
        base.Awake();
        if (VideoBtn != null)
            CustomButtonSystem.AddPersistentListener(VideoBtn, () => BaseRewardVideo.Show(BaseRewardVideo.AddGas, () =>
            {
                if (!SetAfterTimer()) return;
                VaskEventManager.Instance.LogEventShop(2, "Ad");
                Gray(VideoBtn, false);
            }));
        SetBtnsInteractable(false);
        if (Clock.Now >= PlayerData.GasEarningsTime)
        {
            ShowEmpty();
            // The tank ran dry while nothing watched it: the bonus is over.
            if (PlayerData.IsCanGetGasEarnings) PlayerData.IsCanGetGasEarnings = false;
        }
        else StartUpdate();
        UpdateGainText();
        CustomEventManager.OnListener(GameObject, CustomEventNames.OnDiamondAmountChange, OnDiamondAmountChange);
    }

    protected override void OnEnable() => UpdateDiamondBtnStatus();

    /// <summary>The sheet shows the panel.</summary>
    public void OnShown()
    {
        UpdateDiamondBtnStatus();
        if (_update == null && Clock.Now < PlayerData.GasEarningsTime) StartUpdate();
    }

    public void OnDiamondAmountChange(string eventName, object? udata) => UpdateDiamondBtnStatus();

    /// <summary>With 20 diamonds the gem button fills the tank for them; with fewer it opens the shop.</summary>
    public void UpdateDiamondBtnStatus()
    {
        if (GemBtn == null) return;
        CustomButtonSystem.RemoveAllListeners(GemBtn);
        if (ArchiveSystem.DiamondAmount >= GemPrice)
        {
            GemBtn.Interactable = TankAcceptsFill;
            Gray(GemBtn, TankAcceptsFill);
            CustomButtonSystem.AddListener(GemBtn, () =>
            {
                if (!TankAcceptsFill || !BasePayment.TryPayDiamonds(GemPrice))
                {
                    UpdateDiamondBtnStatus();
                    return;
                }
                VaskEventManager.Instance.LogEventShop(2, "Diamond");
                SetAfterTimer();
                GemBtn.Interactable = false;
                Gray(GemBtn, false);
            });
        }
        else
        {
            CustomButtonSystem.AddListener(GemBtn, () => _ = DialogsManager.OpenDialogShop());
        }
    }

    /// <summary>The video button follows <paramref name="isInteractable"/>; the gem button too while there are 20 diamonds.</summary>
    public void SetBtnsInteractable(bool isInteractable)
    {
        if (VideoBtn != null)
        {
            VideoBtn.Interactable = isInteractable;
            Gray(VideoBtn, isInteractable);
        }
        if (GemBtn != null && ArchiveSystem.DiamondAmount >= GemPrice)
        {
            GemBtn.Interactable = isInteractable;
            Gray(GemBtn, isInteractable);
        }
    }

    /// <summary>Whether a fill is taken now: the tank is not full (less than 90 minutes left).</summary>
    public static bool TankAcceptsFill => Remaining < FullThreshold;

    /// <summary>The fuel left (zero when empty).</summary>
    public static TimeSpan Remaining
    {
        get
        {
            var left = PlayerData.GasEarningsTime - Clock.Now;
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    /// <summary>
    /// One fill: the bonus is on, the fill count rises (up to 3) and 30 minutes are added to the fuel. Refused
    /// (false, nothing changes) while more than 90 minutes remain, so the tank never holds more than two hours.
    /// </summary>
    public bool SetAfterTimer()
    {
        if (!TankAcceptsFill) return false;
        PlayerData.IsCanGetGasEarnings = true;
        if (PlayerData.GasEarningsVideoCount < MaxCountedFills) PlayerData.GasEarningsVideoCount += 1;
        var now = Clock.Now;
        var from = now >= PlayerData.GasEarningsTime ? now : PlayerData.GasEarningsTime;
        PlayerData.GasEarningsTime = from + FillDuration;
        // The label reads the bonus, which lasts while there is fuel: after the fuel is in.
        UpdateGainText();
        StartUpdate();
        return true;
    }

    private void StartUpdate()
    {
        _update?.Cancel();
        _update = null;
        if (!UpdateTime()) return;
        _update = this.LoopAction(1f, () => UpdateTime(), null, useRealTime: true);
    }

    /// <summary>One second of the tank: the bar, the time left and the buttons; the bonus ends when the fuel is gone. False once empty.</summary>
    public bool UpdateTime()
    {
        var now = Clock.Now;
        if (now >= PlayerData.GasEarningsTime)
        {
            _update?.Cancel();
            _update = null;
            ShowEmpty();
            PlayerData.IsCanGetGasEarnings = false;
            UpdateGainText();
            return false;
        }
        var remaining = PlayerData.GasEarningsTime - now;
        SetBtnsInteractable(remaining < FullThreshold);
        var fill = (float)remaining.TotalSeconds / FullBarSeconds;
        if (ProgBar != null) ProgBar.FillAmount = fill;
        if (barEffect != null)
        {
            barEffect.GameObject.SetActive(true);
            barEffect.AnchoredPosition = barEffect.AnchoredPosition with { X = Math.Min(fill, 1f) * BarWidth };
        }
        oilCtrl?.SetFillAmount(fill);
        if (ProgText != null)
        {
            ProgText.Content = Helper.GetTimerString(now, PlayerData.GasEarningsTime, true);
            ProgText.GameObject.SetActive(true);
        }
        return true;
    }

    private void ShowEmpty()
    {
        if (ProgBar != null) ProgBar.FillAmount = 0;
        if (ProgText != null)
        {
            ProgText.Content = "0:0:0";
            ProgText.GameObject.SetActive(false);
        }
        oilCtrl?.SetFillAmount(0);
        barEffect?.GameObject.SetActive(false);
        SetBtnsInteractable(true);
    }

    /// <summary>The bonus label: the current share in percent ("0%", "10%", "20%", "30%").</summary>
    public void UpdateGainText()
    {
        if (GainContentText == null) return;
        var percent = (int)Math.Round(BaseBuildConfig.Instance.CurrentGasGain * 100);
        GainContentText.Content = percent.ToString(CultureInfo.InvariantCulture) + "%";
        if (GainRectTrans != null) LayoutRebuilder.ForceRebuildLayoutImmediate(GainRectTrans);
    }

    private static void Gray(Button button, bool canClick)
    {
        if (button.GameObject.GetComponent<GrayImageCtrl>() is { } gray)
        {
            var keep = button.Interactable;
            gray.SetPressState(canClick);
            button.Interactable = keep;
        }
    }

    protected override void OnDestroy() => _update?.Cancel();
}

/// <summary>The tank picture: the fuel level rises from y = 20 to y = 131, with bubbles above y = 60.</summary>
public sealed class OilCtrl : Component
{
    public int startCount = 20;
    public int totalCount = 111;
    public int middleCount = 60;

    public RectTransform? oil;
    public GameObject? bubbles;

    protected override void Awake()
    {
        if (oil != null) oil.AnchoredPosition = oil.AnchoredPosition with { Y = startCount };
        bubbles?.SetActive(false);
    }

    public void SetFillAmount(float amount)
    {
        var y = startCount + totalCount * Math.Clamp(amount, 0f, 1f);
        if (oil != null) oil.AnchoredPosition = oil.AnchoredPosition with { Y = y };
        bubbles?.SetActive(y > middleCount);
    }
}
