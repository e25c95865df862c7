using Fernmill.Engine.Scene;

namespace Fernmill.Engine.UI;

/// <summary>
/// Fades and switches a UI subtree: <see cref="Alpha"/> multiplies into every graphic below, and the flags combine
/// with those of enclosing groups (all must allow) unless <see cref="IgnoreParentGroups"/> is set.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => UIChange.Set(this, ref _alpha, Math.Clamp(value, 0f, 1f));
    }

    private bool _interactable = true;
    /// <summary>Whether controls below take input (buttons look and act disabled otherwise).</summary>
    public bool Interactable { get => _interactable; set => UIChange.Set(this, ref _interactable, value); }

    private bool _blocksRaycasts = true;
    /// <summary>Whether graphics below catch the pointer.</summary>
    public bool BlocksRaycasts { get => _blocksRaycasts; set => UIChange.Set(this, ref _blocksRaycasts, value); }

    private bool _ignoreParentGroups;
    /// <summary>Stops the enclosing groups from applying here.</summary>
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set => UIChange.Set(this, ref _ignoreParentGroups, value); }

    /// <summary>The combined state of the enabled groups on <paramref name="go"/> and above it.</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) Effective(GameObject go)
    {
        float alpha = 1f;
        bool interactable = true, blocks = true;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var stop = false;
            foreach (var c in t.GameObject.Components)
            {
                if (c is not CanvasGroup { Enabled: true, IsDestroyed: false } g) continue;
                alpha *= g._alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksRaycasts;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) break;
        }
        return (alpha, interactable, blocks);
    }
}
