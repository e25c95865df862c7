using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Game.UI.Dialogs;

namespace Fernmill.Game.Autoplay;

/// <summary>
/// The unattended player's hand on the dialogs (with <c>--autoplay</c>): a dialog that answers unattended
/// (<see cref="IUnattendedAnswer"/>, on the dialog or beside it) is answered once it has stood open for a reading
/// time of real time drawn from the pace, so a long run never stalls behind a dialog. Layers that are not dialogs
/// (a platform's overlays) join through <see cref="Watch"/>.
/// </summary>
public sealed class UnattendedAnswerer : Component
{
    /// <summary>When each layer standing open is to be answered.</summary>
    private readonly Dictionary<IUnattendedAnswer, float> _dueAt = new();
    private readonly List<IUnattendedAnswer> _watched = new();
    private readonly List<IUnattendedAnswer> _seen = new();
    private Random _dice = new(0);

    /// <summary>The pace whose reading times it keeps.</summary>
    public AutoplayPace Pace { get; private set; } = AutoplayPace.Quick;

    /// <summary>Puts one answerer into <paramref name="world"/> (a second call returns the first).</summary>
    public static UnattendedAnswerer Install(World world, AutoplayPace? pace = null, int seed = 0)
    {
        if (In(world) is { } existing) return existing;
        var answerer = new GameObject(nameof(UnattendedAnswerer), world) { DontSave = true }.AddComponent<UnattendedAnswerer>();
        answerer.Pace = pace ?? AutoplayPace.Quick;
        answerer._dice = new Random(unchecked(seed * 31 + 7));
        return answerer;
    }

    /// <summary>The answerer of <paramref name="world"/>, or null when nobody plays unattended.</summary>
    public static UnattendedAnswerer? In(World world) => world.FindObjectOfType<UnattendedAnswerer>();

    /// <summary>Answers <paramref name="layer"/> too whenever it awaits an answer, until it is destroyed.</summary>
    public void Watch(IUnattendedAnswer layer)
    {
        if (!_watched.Contains(layer)) _watched.Add(layer);
    }

    protected override void Update()
    {
        var now = Time.RealtimeSinceStartup;
        _seen.Clear();
        foreach (var dialog in DialogCanvasController.DicOpenedDialogs.Values)
            if (!dialog.IsDestroyed && (dialog as IUnattendedAnswer ?? dialog.GetComponent<IUnattendedAnswer>()) is { } answer)
                _seen.Add(answer);
        _watched.RemoveAll(l => l is Component { IsDestroyed: true });
        _seen.AddRange(_watched);
        foreach (var gone in _dueAt.Keys.Where(k => !_seen.Contains(k)).ToList()) _dueAt.Remove(gone);
        // A copy: an answer may open or close other dialogs.
        foreach (var layer in _seen.ToList())
        {
            if (!layer.AwaitsAnswer)
            {
                _dueAt.Remove(layer);
                continue;
            }
            if (!_dueAt.TryGetValue(layer, out var due))
            {
                _dueAt[layer] = now + Pace.ReadSeconds(_dice);
                continue;
            }
            if (now < due) continue;
            _dueAt.Remove(layer);
            layer.AnswerUnattended();
        }
    }
}
