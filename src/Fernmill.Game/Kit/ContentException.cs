namespace Fernmill.Game.Kit;

/// <summary>A content file the game cannot start with; the message names the file, the row and the fault.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);
