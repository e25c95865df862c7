using Fernmill.Engine;
using Fernmill.Engine.Audio;
using Fernmill.Engine.Diagnostics;
using Fernmill.Game.Audio;

namespace Fernmill.Desktop.Audio;

/// <summary>
/// The desktop's sound and vibration: the sources play through Raylib's audio device when there is one (and run
/// silently, after one log line, when there is none or the run is headless), and vibrations shake the camera.
/// </summary>
public static class DesktopAudio
{
    public const string NoDeviceMessage = "audio: no sound device; the game runs silently";
    public const string HeadlessMessage = "audio: off (headless)";

    /// <summary>Installs the audio backend and the vibration sink on <paramref name="host"/>; disposing the result
    /// closes the device and puts the defaults back.</summary>
    public static IDisposable Install(EngineHost host, bool openDevice)
    {
        RaylibAudioBackend? device = null;
        if (openDevice)
        {
            device = RaylibAudioBackend.TryOpen();
            if (device == null) Log.Warning(NoDeviceMessage);
        }
        else Log.Info(HeadlessMessage);
        var output = AudioOutput.Install(device ?? (IAudioBackend)SilentAudioBackend.Instance, host);
        var shake = new CameraShake(host);
        VibrationSystem.Sink = shake;
        return new Installed(output, device, shake);
    }

    private sealed class Installed(IDisposable output, RaylibAudioBackend? device, CameraShake shake) : IDisposable
    {
        public void Dispose()
        {
            output.Dispose();
            device?.Dispose();
            if (ReferenceEquals(VibrationSystem.Sink, shake)) VibrationSystem.Sink = NoVibration.Instance;
            shake.Dispose();
        }
    }
}
