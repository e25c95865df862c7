using Fernmill.Engine.Animation;
using Fernmill.Engine.Scene;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Vehicle;

/// <summary>
/// The driver model's animation switch, on the vehicle's "Player" next to its animator: sets the animator's bool
/// parameters (the vehicle uses "Walk") and, called by the walk cycle's foot events, leaves a pooled footprint
/// at the sibling "FootPrint", turned like the active vehicle.
/// </summary>
public sealed class PlayerAnimatorController : Component
{
    public const string FootPrintName = "FootPrint";

    /// <summary>The animator on the same object; none when the model has no animation.</summary>
    public Animator? playerAnimator;
    /// <summary>The sibling "FootPrint": where footprints are left.</summary>
    public Transform? footPrintTrans;

    protected override void Awake() => Collect();

    /// <summary>Sets the bool parameter <paramref name="stateName"/> when it differs from <paramref name="state"/>.</summary>
    public void SetAnimatorState(string stateName, bool state)
    {
        Collect();
        if (playerAnimator == null) return;
        if (playerAnimator.GetBool(stateName) != state) playerAnimator.SetBool(stateName, state);
    }

    /// <summary>The left foot lands (an event of the walk cycle).</summary>
    public void LeftFootEvent() => CreateFootPrint(AssetPath.Templates_LeftFootPrint);

    /// <summary>The right foot lands (an event of the walk cycle).</summary>
    public void RightFootEvent() => CreateFootPrint(AssetPath.Templates_RightFootPrint);

    /// <summary>A pooled footprint of <paramref name="assetPath"/> at "FootPrint", with the active vehicle's local rotation.</summary>
    public void CreateFootPrint(AssetPath assetPath)
    {
        Collect();
        if (footPrintTrans == null || !GameManager.HasInstance) return;
        var gameManager = GameManager.Instance;
        var print = gameManager.GetPoolController().CreateObject(assetPath, footPrintTrans.Position);
        if (gameManager.currentTransform is { IsDestroyed: false } vehicle) print.Transform.Rotation = vehicle.Transform.LocalRotation;
    }

    /// <summary>Takes the animator and the footprint point once they are there (the model may be dressed after this component).</summary>
    private void Collect()
    {
        playerAnimator ??= GetComponent<Animator>();
        footPrintTrans ??= Transform.Parent?.Find(FootPrintName);
    }
}
