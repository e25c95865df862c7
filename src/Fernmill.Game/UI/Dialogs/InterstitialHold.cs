namespace Fernmill.Game.UI.Dialogs;

/// <summary>
/// Holds interstitial advertisements back while anything that must not be interrupted is open: every open dialog,
/// panel or video holds it under its own key, and it lets go only when the last holder has released it. The ads
/// system reads <see cref="IsHeld"/> and shows an interstitial it held back on <see cref="Released"/>.
/// </summary>
public static class InterstitialHold
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public readonly HashSet<object> Holders = new();
        public Action? Released;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();
    private static HashSet<object> Holders => G.Holders;

    public static bool IsHeld => Holders.Count > 0;
    public static int Count => Holders.Count;

    /// <summary>Raised when the last holder released the hold.</summary>
    public static event Action? Released
    {
        add => G.Released += value;
        remove => G.Released -= value;
    }

    /// <summary>Holds under <paramref name="holder"/>; holding again under the same key changes nothing.</summary>
    public static void Hold(object holder) => Holders.Add(holder);

    /// <summary>Releases <paramref name="holder"/>'s hold; releasing a key that holds nothing changes nothing.</summary>
    public static void Release(object holder)
    {
        var g = G;
        if (g.Holders.Remove(holder) && g.Holders.Count == 0) g.Released?.Invoke();
    }

    public static bool IsHeldBy(object holder) => Holders.Contains(holder);

    public static void Reset() => Fernmill.Engine.StateRoot.Current.Set(new PerGame());
}
