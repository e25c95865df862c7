using Fernmill.Engine.UI;

namespace Fernmill.Game.UI;

/// <summary>
/// Wires and re-wires buttons: every callback added here is recorded per button, so that
/// <see cref="RemoveAllListeners"/> can take back exactly the ones panels added and leave the persistent ones
/// (the click sound) and those wired on the template.
/// </summary>
public static class CustomButtonSystem
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public readonly Dictionary<Button, List<Action>> ListenerRecord = new();
        public readonly Dictionary<Button, List<Action>> PersistentListenerRecord = new();
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public static Dictionary<Button, List<Action>> ListenerRecord => G.ListenerRecord;
    public static Dictionary<Button, List<Action>> PersistentListenerRecord => G.PersistentListenerRecord;

    public static void AddListener(Button button, Action call)
    {
        ArgumentNullException.ThrowIfNull(button);
        ArgumentNullException.ThrowIfNull(call);
        button.OnClick.AddListener(call);
        Record(ListenerRecord, button, call);
    }

    public static void AddPersistentListener(Button button, Action call)
    {
        ArgumentNullException.ThrowIfNull(button);
        ArgumentNullException.ThrowIfNull(call);
        button.OnClick.AddListener(call);
        Record(PersistentListenerRecord, button, call);
    }

    /// <summary>Removes from the button every callback added through <see cref="AddListener"/>.</summary>
    public static void RemoveAllListeners(Button button)
    {
        if (!ListenerRecord.Remove(button, out var calls)) return;
        foreach (var call in calls) button.OnClick.RemoveListener(call);
    }

    private static void Record(Dictionary<Button, List<Action>> record, Button button, Action call)
    {
        // Destroyed buttons leave the records, so pooled and rebuilt panels do not pile them up.
        if (record.Count > 64)
            foreach (var dead in record.Keys.Where(b => b.IsDestroyed).ToList()) record.Remove(dead);
        if (!record.TryGetValue(button, out var list)) record[button] = list = new List<Action>();
        list.Add(call);
    }

    public static void Reset()
    {
        ListenerRecord.Clear();
        PersistentListenerRecord.Clear();
    }
}
