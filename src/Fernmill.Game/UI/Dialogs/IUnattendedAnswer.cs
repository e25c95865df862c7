namespace Fernmill.Game.UI.Dialogs;

/// <summary>
/// A dialog, offer or overlay that the unattended player (<c>--autoplay</c>) may answer. Once it has stood open
/// for the player's reading time, <see cref="AnswerUnattended"/> is called: the answer a sensible player would
/// give (free rewards taken, due gifts claimed, paid offers declined, settings and shops closed). An answer that
/// leaves it open is asked for again after another reading time. A layer that does not implement this is left
/// for its own flow (a video plays to its end).
/// </summary>
public interface IUnattendedAnswer
{
    /// <summary>Whether it stands fully open and waits for an answer now.</summary>
    bool AwaitsAnswer { get; }

    /// <summary>Presses what a sensible player would press.</summary>
    void AnswerUnattended();
}
