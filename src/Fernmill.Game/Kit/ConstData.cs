/*
 * Holds only compile-time strings, with no state or calls; because they are const, each value is
 * copied into the assemblies that use it, so a changed value reaches them only once they are
 * rebuilt.
 */
namespace Fernmill.Game.Kit;

/// <summary>The game's fixed names: pool containers, tags, guidance keys, save keys and material property names.</summary>
public static class ConstData
{
    public const string TreeParentName = "Tree";
    public const string SeedParentName = "Seed";
    public const string TextParentName = "Text";
    public const string WeedParentName = "Weed";
    public const string ChangeEffectParentName = "ChangeEffect";
    public const string PeopleEffectParentName = "PeopleEffect";
    public const string CreateParentName = "Create";
    public const string CutTreeParentName = "CutTree";
    public const string LeftFootPrint = "LeftFootPrint";
    public const string RightFootPrint = "RightFootPrint";
    /// <summary>
    /// Same text as TreeParentName but a separate constant, so editing one leaves the other at
    /// "Tree".
    /// </summary>
    public const string TreeTag = "Tree";
    public const string BuildTag = "Build";
    public const string PlayerTag = "Player";
    public const string GameDataJsonName = "GameDataJson";
    public const string BeginnerGuidance = "BeginnerGuidance";
    /// <summary>
    /// Equal to CutTreeParentName in value only; neither is derived from the other.
    /// </summary>
    public const string CutTree = "CutTree";
    public const string SellSeed = "SellSeed";
    public const string UpProperty = "UpProperty";
    public const string NextLevel = "NextLevel";
    public const string PlayerStatecConfig = "PlayerStatecConfig";
    /// <summary>
    /// The leading underscore is part of the value, so nameof would yield different text here and
    /// for Trample.
    /// </summary>
    public const string WindDistortionMap = "_WindDistortionMap";
    public const string Trample = "_Trample";
    public const string Sawtooth = "Sawtooth";
    public const string CarSkin = "CarSkin";
}
