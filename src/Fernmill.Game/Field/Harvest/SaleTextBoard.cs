using System.Numerics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Game.Economy;
using Fernmill.Game.UI.Hud;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Field;

/// <summary>
/// Keeps the sale texts readable. A full load is paid in a quick run of batches (one every few hundredths of a
/// second); a label for each would pile them on one spot. Payments that come within <see cref="MergeSeconds"/> of
/// the label they would join are added to it (the label pops and shows the sum), so a run of batches shows a few
/// rising sums one above the other, each long enough on screen to be read. Every label sends coins from its place
/// to the HUD's dollar counter. Sits on the sale texts' canvas.
/// </summary>
public sealed class SaleTextBoard : Component
{
    /// <summary>How long a label takes further payments, from when it appeared.</summary>
    public const float MergeSeconds = 1.0f;
    /// <summary>Coins that fly from a new label to the counter.</summary>
    public const int CoinsPerLabel = 4;

    private TextController? _open;
    private int _openLife;
    private float _openedAt;
    private BigNumber _sum;

    /// <summary>The label that still takes payments, if any.</summary>
    public TextController? Open => IsOpen(Time.TimeSinceStart) ? _open : null;

    /// <summary>The board of <paramref name="world"/>'s sale texts (its canvas is made on first use).</summary>
    public static SaleTextBoard Of(World world)
    {
        var canvas = world.Find(TextController.CanvasName) ?? TextController.CreateCanvas(world);
        return canvas.GetComponent<SaleTextBoard>() ?? canvas.AddComponent<SaleTextBoard>();
    }

    /// <summary>
    /// Shows a payment of <paramref name="amount"/> over <paramref name="at"/>: added to the open label, or on a
    /// new label there. Returns the label that shows it.
    /// </summary>
    public TextController? Show(Vector3 at, BigNumber amount)
    {
        var now = Time.TimeSinceStart;
        if (IsOpen(now))
        {
            _sum += amount;
            _open!.SetAmount(_sum.ValueString);
            return _open;
        }
        var label = FieldPools.Of(World).CreateObject<TextController>(AssetPath.Templates_Text, at);
        if (label == null) return null;
        label.Rise(amount.ValueString);
        _open = label;
        _openLife = label.Life;
        _openedAt = now;
        _sum = amount;
        DollarAreaController.instance?.FlyFrom(at, CoinsPerLabel);
        return label;
    }

    private bool IsOpen(float now) =>
        _open is { IsDestroyed: false } open && open.Life == _openLife && open.GameObject.ActiveInHierarchy && now - _openedAt < MergeSeconds;
}
