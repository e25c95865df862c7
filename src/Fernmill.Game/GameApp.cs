using Fernmill.Engine;
using Fernmill.Game.Scene;

namespace Fernmill.Game;

/// <summary>How the executable starts the game.</summary>
public sealed record GameOptions
{
    /// <summary>Folder of the save files and preferences.</summary>
    public required string DataDir { get; init; }
    /// <summary>Folder of the content files (tables, maps, strings, audio, fonts).</summary>
    public required string ContentDir { get; init; }
    public int? Seed { get; init; }
    public bool Headless { get; init; }
    public bool Autoplay { get; init; }
}

/// <summary>The running game as the executable sees it: start-up state and the facts the bench file reports.</summary>
public sealed class GameSession
{
    public bool Loaded { get; internal set; }
    /// <summary>Set when start-up failed; the executable shows it and, headless, exits non-zero.</summary>
    public string? StartupError { get; internal set; }

    /// <summary>Game facts at this moment for the bench file (level, plants, money...), only those that exist.</summary>
    public Dictionary<string, object> Facts() => new();
}

public static class GameApp
{
    /// <summary>Builds the scene into the host's world and starts the boot sequence.</summary>
    public static GameSession Start(EngineHost host, GameOptions options)
    {
        var session = new GameSession();
        SceneBuilder.Build(host.World, options);
        return session;
    }
}
