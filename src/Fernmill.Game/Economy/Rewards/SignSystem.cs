using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Timing;
using Fernmill.Game.Persistence;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Economy.Rewards;

/// <summary>
/// The seven-day sign-in calendar: day cell i can be claimed once at least i calendar days have passed since the
/// day of the first start; a cell not claimed on its day stays claimable, and each cell pays its gift once.
/// </summary>
public static class SignSystem
{
    public const int DayCount = 7;
    /// <summary>The driver skin of the last day's gift (its shop index).</summary>
    public const int GiftSkinIndex = 1;

    /// <summary>Stores now as the first start, unless one is stored.</summary>
    public static void Initialize()
    {
        if (ArchiveSystem.FirstLoginDateTime == default) ArchiveSystem.FirstLoginDateTime = Clock.Now;
    }

    /// <summary>Whole calendar days from the day of the first start to today (0 on that day).</summary>
    public static int LoginDays => Helper.SubtractDays(Clock.Now, ArchiveSystem.FirstLoginDateTime);

    /// <summary>Opens the calendar when a cell is waiting to be claimed by the day count rule.</summary>
    public static void OpenDialogSign()
    {
        if (ShouldOpen(LoginDays, ArchiveSystem.SignTimes.Count)) UI.GeneralDialogs.DialogTasks.Forget(DialogsManager.OpenDialogSign(), "opening the sign-in calendar");
    }

    /// <summary>After the fifth day: while a cell is unclaimed; before: unless exactly one cell per day so far is claimed.</summary>
    public static bool ShouldOpen(int loginDays, int claimed) =>
        loginDays > 5 ? claimed < DayCount : claimed != loginDays + 1;

    /// <summary>Whether cell <paramref name="index"/> has been claimed.</summary>
    public static bool IsClaimed(int index) => ArchiveSystem.SignTimes.Contains(index);

    /// <summary>Whether cell <paramref name="index"/> (0–6) can be claimed now: its day has come and it is unclaimed.</summary>
    public static bool CanClaim(int index) => index is >= 0 and < DayCount && !IsClaimed(index) && LoginDays >= index;

    /// <summary>
    /// Hands out the gift of cell <paramref name="index"/> and records the claim. A cell whose day has not come, or
    /// that was claimed already, is refused (false) and pays nothing.
    /// </summary>
    public static bool Claim(int index)
    {
        if (!CanClaim(index))
        {
            Log.Info($"sign-in day {index} refused: {(IsClaimed(index) ? "already claimed" : "not yet due")}");
            return false;
        }
        GiveGift(index);
        ArchiveSystem.SignIn(index);
        return true;
    }

    /// <summary>The gift of a day cell.</summary>
    public static void GiveGift(int index)
    {
        switch (index)
        {
            case 0: CurrencySystem.ObtainDollar(2000, true, false); break;
            case 1: CurrencySystem.ObtainDiamond(10); break;
            case 2: ArchiveSystem.AddBoosterFreeTime(BoosterType.LargerBlade, 2); break;
            case 3: ArchiveSystem.AddBoosterFreeTime(BoosterType.InfinityCapacity, 3); break;
            case 4: CurrencySystem.ObtainDollar(20000, true, false); break;
            case 5: CurrencySystem.ObtainDiamond(50); break;
            case 6: GiveSkin(GiftSkinIndex); break;
        }
    }

    /// <summary>What each cell gives, for the calendar's labels: (kind, amount).</summary>
    public static (SignGiftKind Kind, int Amount) GiftOf(int index) => index switch
    {
        0 => (SignGiftKind.Dollar, 2000),
        1 => (SignGiftKind.Diamond, 10),
        2 => (SignGiftKind.LargerBlade, 2),
        3 => (SignGiftKind.InfinityCapacity, 3),
        4 => (SignGiftKind.Dollar, 20000),
        5 => (SignGiftKind.Diamond, 50),
        _ => (SignGiftKind.Skin, 1),
    };

    private static void GiveSkin(int index)
    {
        // The running game's gifts give it through the shop (owned and worn); with none it is only selected.
        if (Services.Of<ISkinGifts>() is { } gifts) gifts.Give(index);
        else SelectSkin(index);
    }

    /// <summary>Selects skin <paramref name="index"/> in the progression record and announces it (no shop to mark it bought).</summary>
    public static void SelectSkin(int index)
    {
        PlayerData.SkinIndex = index;
        if (!GameManager.HasInstance) return;
        try
        {
            CustomEventManager.DispatchEvent(CustomEventNames.BoughtProps, new BoughtItem(PlayerData.TruckIndex, index));
        }
        catch (InvalidOperationException e)
        {
            // The skin is stored; the vehicle shows it from the next vehicle change.
            Log.Error("the sign-in skin could not be shown: " + e.Message);
        }
    }

}

/// <summary>The kinds of calendar gifts.</summary>
public enum SignGiftKind { Dollar, Diamond, LargerBlade, InfinityCapacity, Skin }
