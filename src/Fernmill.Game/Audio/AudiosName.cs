namespace Fernmill.Game.Audio;

/// <summary>The game's sounds; a clip's asset key is its member's name.</summary>
public enum AudiosName
{
    /// <summary>A booster falls on the field (no caller yet).</summary>
    BoosterDrop = 0,
    /// <summary>Every button press, one-shot.</summary>
    ButtonAndUpgrade = 1,
    /// <summary>The third star, one-shot.</summary>
    Cheer = 2,
    /// <summary>The cutting loop.</summary>
    CutWeed = 3,
    /// <summary>The first and second star, one-shot.</summary>
    GetOneStar = 4,
    /// <summary>The engine's idle loop.</summary>
    Idle = 5,
    /// <summary>A dollar gain, one-shot, at most every 0.2 seconds.</summary>
    ObtainDollar = 6,
    /// <summary>The boat to the next island (no caller yet).</summary>
    OnBoatToNextLevel = 7,
    /// <summary>The background music loop; it follows the Music setting and plays through <see cref="AudioSystem.PlayMusic"/>.</summary>
    Music = 8,
}
