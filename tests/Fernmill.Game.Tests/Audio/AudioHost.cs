using System.Threading;
using Fernmill.Engine.Assets;
using Fernmill.Engine.Audio;
using Fernmill.Game.Audio;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Persistence;
using Fernmill.Game.Session;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Audio;

/// <summary>An open archive, a recording audio backend on the host, and a catalogue of small silent clips whose
/// loads can be held back until a test lets them finish.</summary>
public abstract class AudioHost : PersistenceHost
{
    private readonly IDisposable _output;

    protected AudioHost()
    {
        VibrationSystem.Reset();
        ArchiveSystem.Initialize();
        Backend = new RecordingAudioBackend();
        _output = AudioOutput.Install(Backend, Host);
        AddressableSystem.Catalogue = Catalogue;
    }

    protected RecordingAudioBackend Backend { get; }
    protected AssetCatalogue Catalogue { get; } = new();

    /// <summary>A clip of silence, 1000 samples a second.</summary>
    protected static AudioClip Clip(string name, float seconds) => new(name, new short[(int)MathF.Round(seconds * 1000)], 1000);

    protected void AddClip(AudiosName name, float seconds = 1f) => AddClip(name.ToString(), seconds);

    protected void AddClip(string key, float seconds = 1f) => Catalogue.RegisterInstance(key, Clip(key, seconds), AudioSystem.AudiosLabel);

    /// <summary>A clip whose load waits until the returned action runs.</summary>
    protected Action AddHeldClip(AudiosName name, float seconds = 1f)
    {
        var key = name.ToString();
        var gate = new TaskCompletionSource<AudioClip>(TaskCreationOptions.RunContinuationsAsynchronously);
        Catalogue.Register(key, () => gate.Task, AudioSystem.AudiosLabel);
        return () =>
        {
            gate.SetResult(Clip(key, seconds));
            SettleUntil(() => AudioSystem.DicAudioClips.ContainsKey(key) || AudioSystem.Loading.IsCompleted);
        };
    }

    /// <summary>Runs the main-thread continuations until <paramref name="done"/> holds (a load may finish on another
    /// thread and post its continuation a moment later), then the ones left queued.</summary>
    protected void SettleUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + SettleLimit;
        while (!done() && DateTime.UtcNow < deadline)
            if (Host.Context.RunPending() == 0) Thread.Sleep(1);
        Assert.True(done(), $"the audio system did not get there in {SettleLimit.TotalSeconds:0} seconds");
        while (Host.Context.RunPending() > 0) { }
    }

    /// <summary>Every sound, loaded at once.</summary>
    protected void AddAllClips(float seconds = 1f)
    {
        foreach (var name in Enum.GetValues<AudiosName>()) AddClip(name, seconds);
    }

    /// <summary>Starts the loading routine on the main thread, as the boot does inside a frame (so its
    /// continuations come back through the host's context, not the test runner's).</summary>
    protected void StartLoading()
    {
        SynchronizationContext.SetSynchronizationContext(Host.Context);
        AudioSystem.Initialize();
    }

    /// <summary>Starts the loading routine and waits for it.</summary>
    protected void StartAudio()
    {
        StartLoading();
        Settle(AudioSystem.Loading);
    }

    protected bool Audible(AudiosName name) => Backend.IsAudibleNow(name.ToString());

    public override void Dispose()
    {
        AudioSystem.Reset();
        VibrationSystem.Reset();
        _output.Dispose();
        base.Dispose();
    }
}
