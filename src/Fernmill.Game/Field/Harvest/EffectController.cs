using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Field;

/// <summary>A pooled weed pile: a puff and a few tufts in a plant's colour that pop up where grass is mown and go back to the pool after half a second.</summary>
public sealed class EffectController : Component, IPoolUse
{
    public ParticleSystem? effect;
    /// <summary>The renderers of the pile's children, collected once.</summary>
    public List<Renderer>? childRendererList;
    public float disappearTime = 0.5f;

    private int _life;

    public void GetSpawn()
    {
        _life++;
        effect ??= GetComponent<ParticleSystem>();
        if (childRendererList == null)
        {
            childRendererList = new List<Renderer>();
            foreach (var child in Transform.Children) childRendererList.AddRange(child.GameObject.GetComponentsInChildren<Renderer>(true));
        }
        effect?.Play();
    }

    public void LoseSpawn() => _life++;

    /// <summary>Dresses the tufts in the plant material of colour <paramref name="colorStr"/> and starts the pile's half second.</summary>
    public void SetMaterial(string colorStr) => SetMaterial(MarijuanaModel.StrToMaterial(colorStr));

    public void SetMaterial(Material material)
    {
        if (childRendererList != null)
            foreach (var r in childRendererList) r.Material = material;
        DisappearSelf();
    }

    /// <summary>Returns the pile to its pool after <see cref="disappearTime"/> seconds.</summary>
    public void DisappearSelf() => EffectLife.ReturnAfter(this, disappearTime, AssetPath.Templates_Weed, () => _life);
}

/// <summary>A pooled one-shot effect (vehicle change, upgrade, footprints, breakables): plays once and goes back to its pool after a second.</summary>
public sealed class ChangeEffectController : Component, IPoolUse
{
    public const float LifeSeconds = 1f;

    public ParticleSystem? effect;
    /// <summary>The pool kind, from the object's name.</summary>
    public AssetPath assetPath = AssetPath.None_None;

    private int _life;

    /// <summary>The pool kinds by the name they are recognised by, in the order they are tested.</summary>
    public static readonly (string Name, AssetPath Kind)[] Kinds =
    [
        ("ChangeEffect", AssetPath.Templates_ChangeEffect),
        ("PeopleEffect", AssetPath.Templates_PeopleEffect),
        ("CutTree", AssetPath.Templates_CutTree),
        ("LeftFootPrint", AssetPath.Templates_LeftFootPrint),
        ("RightFootPrint", AssetPath.Templates_RightFootPrint),
    ];

    protected override void Awake()
    {
        assetPath = KindOf(Name);
        effect ??= GetComponent<ParticleSystem>();
    }

    /// <summary>The pool kind of an effect named <paramref name="name"/>; <see cref="AssetPath.None_None"/> for none.</summary>
    public static AssetPath KindOf(string name)
    {
        foreach (var (key, kind) in Kinds)
            if (name.Contains(key, StringComparison.Ordinal)) return kind;
        return AssetPath.None_None;
    }

    public void GetSpawn()
    {
        _life++;
        effect?.Play();
        if (assetPath != AssetPath.None_None) EffectLife.ReturnAfter(this, LifeSeconds, assetPath, () => _life);
    }

    public void LoseSpawn() => _life++;
}

/// <summary>Returns a pooled effect to its pool after a delay, unless it has left and re-entered the pool meanwhile.</summary>
internal static class EffectLife
{
    public static void ReturnAfter(Component effect, float seconds, AssetPath kind, Func<int> life)
    {
        var started = life();
        effect.DelayAction(seconds, () =>
        {
            if (effect.IsDestroyed || life() != started || !effect.GameObject.ActiveSelf) return;
            FieldPools.Of(effect.World).Recycle(kind, effect.GameObject);
        });
    }
}
