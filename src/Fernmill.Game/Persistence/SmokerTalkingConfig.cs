namespace Fernmill.Game.Persistence;

/// <summary>One smoker conversation (assets labelled "SmokerTalkingConfig"): the lines in speaking order, then the
/// answers the player chooses from.</summary>
public sealed class SmokerTalkingConfig
{
    public const string Label = "SmokerTalkingConfig";

    public StuSmokerSingleSentence[] sentence = [];
    public StuSmokerSingleAnswer[] answers = [];
}
