using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Game.Economy.Rewards;
using Fernmill.Game.UI.Dialogs;

namespace Fernmill.Game.UI.GeneralDialogs;

/// <summary>
/// The unattended player's hand on the dialogs (with <c>--autoplay</c>): once a dialog has been fully open for
/// <see cref="ReadSeconds"/> of real time it is answered as a sensible player would — free rewards are taken,
/// the calendar's due gifts claimed, paid offers declined, settings and shop closed — so a long run never stalls
/// behind a dialog. Other dialogs join by adding to <see cref="Answers"/>.
/// </summary>
public sealed class DialogAutoAnswer : Component
{
    public const float ReadSeconds = 1.2f;

    /// <summary>How each dialog is answered (the same for every game; concurrent, as games add to it while they start).</summary>
    public static readonly System.Collections.Concurrent.ConcurrentDictionary<DialogsNames, Action<DialogsBase>> Answers = new()
    {
        [DialogsNames.DialogSetting] = d => d.Close(),
        [DialogsNames.DialogShop] = d => As<DialogShopController>(d, s => s.OnCloseBtnClick()),
        [DialogsNames.DialogStarterPack] = d => d.Close(),
        [DialogsNames.DialogSpecialPack] = d => d.Close(),
        [DialogsNames.DialogMultiDiamond] = d => As<DialogMultiDiamondController>(d, m => m.OnDeclineBtnClick()),
        [DialogsNames.DialogLockTip] = d => As<DialogLockTipController>(d, l => l.OnCloseBtnClick()),
        [DialogsNames.DialogOfflineReward] = d => As<DialogOfflineRewardController>(d, o => o.OnCloseBtnClick()),
        [DialogsNames.DialogSign] = d => As<DialogSignController>(d, s =>
        {
            foreach (var cell in s.Cells())
                if (SignSystem.CanClaim(cell.index)) cell.OnButtonClick();
            s.OnCloseBtnClick();
        }),
        [DialogsNames.DialogBooster] = d => As<Boosters.DialogBoosterController>(d, Visitors.OfferAutoAnswer.Answer),
        [DialogsNames.DialogDrugRV] = d => As<Visitors.DialogDrugRVController>(d, Visitors.OfferAutoAnswer.Answer),
        [DialogsNames.DialogSmoker] = d => As<Visitors.DialogSmokerController>(d, Visitors.OfferAutoAnswer.Answer),
        [DialogsNames.DialogSmokerTalking] = d => As<Visitors.DialogSmokerTalkingController>(d, Visitors.OfferAutoAnswer.Talk),
    };

    private readonly Dictionary<DialogsBase, float> _openSince = new();

    /// <summary>Puts one answerer into <paramref name="world"/> (a second call returns the first).</summary>
    public static DialogAutoAnswer Install(World world) =>
        world.FindObjectOfType<DialogAutoAnswer>() ?? new GameObject(nameof(DialogAutoAnswer), world) { DontSave = true }.AddComponent<DialogAutoAnswer>();

    protected override void Update()
    {
        var now = Time.RealtimeSinceStartup;
        foreach (var dialog in DialogCanvasController.DicOpenedDialogs.Values.ToList())
        {
            var open = !dialog.IsDestroyed && dialog.GameObject.ActiveSelf && dialog.opened && !dialog.closing;
            if (!open)
            {
                _openSince.Remove(dialog);
                continue;
            }
            if (!_openSince.TryGetValue(dialog, out var since))
            {
                _openSince[dialog] = now;
                continue;
            }
            if (now - since < ReadSeconds || !Answers.TryGetValue(dialog.dialogName, out var answer)) continue;
            _openSince.Remove(dialog);
            answer(dialog);
        }
    }

    private static void As<T>(DialogsBase dialog, Action<T> answer) where T : DialogsBase
    {
        if (dialog is T typed) answer(typed);
        else dialog.Close();
    }
}
