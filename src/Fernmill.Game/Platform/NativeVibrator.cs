using Fernmill.Game.Audio;

namespace Fernmill.Game.Platform;

/// <summary>Vibrations for the phone's vibrator, through the native bridge.</summary>
public sealed class NativeVibrator : IVibrationSink
{
    public static readonly NativeVibrator Instance = new();

    public void GameVibrator(long milliseconds) => PlumioAppInteraction.GameVibrator(milliseconds);
}
