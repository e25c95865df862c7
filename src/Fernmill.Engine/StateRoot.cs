using System.Runtime.CompilerServices;
using System.Threading;

namespace Fernmill.Engine;

/// <summary>
/// Everything mutable that one running game owns: the engine's frame state (time, input, the world, tweens...),
/// the game's records and systems, the scene singletons and the services one system provides to another. Each
/// <see cref="EngineHost"/> makes its own root; dropping the host (or making a new one) is the reset, so two games
/// can run side by side on two threads.
/// <para>
/// The static facades of the engine and the game (<c>Time</c>, <c>World.Current</c>, <c>ArchiveSystem</c>,
/// <c>Singleton&lt;T&gt;</c>...) keep their call surface and keep their fields in a private state class fetched
/// from <see cref="Current"/>. Uses:
/// <list type="bullet">
/// <item><see cref="State{T}"/>: a type's per-game state, created on first use (a facade's private state class).</item>
/// <item><see cref="Set{T}"/> / <see cref="Find{T}"/> / <see cref="Require{T}"/>: a service registered under the
/// interface (or type) other systems ask for: <c>root.Set&lt;IRewardedVideos&gt;(videos)</c>, then
/// <c>StateRoot.Current.Require&lt;IRewardedVideos&gt;()</c>.</item>
/// <item><see cref="OnDispose"/>: work to do when the game ends (detach a step, release a file).</item>
/// </list>
/// </para>
/// <para>
/// <see cref="Current"/> is the root of the calling flow: set by the host's constructor, <see cref="EngineHost.Tick"/>
/// and <see cref="EngineHost.Activate"/>, or by <see cref="Enter"/>; it flows into awaits and tasks started from
/// there. Code running with no root set (a unit test that makes a bare <c>World</c>) gets a fresh root of its own.
/// Lookups are a thread-static read (a mirror of the flow's value) plus an array index.
/// </para>
/// </summary>
public sealed class StateRoot : IDisposable
{
    private static readonly AsyncLocal<StateRoot?> Ambient = new(OnAmbientChanged);

    // A mirror of Ambient for the running thread, kept by the change handler (which also runs when the thread
    // switches to another flow): reading it costs a thread-static read instead of an execution-context lookup.
    private static class OnThisThread
    {
        [ThreadStatic] public static StateRoot? Root;
    }

    private readonly Lock _gate = new();
    private readonly List<Action> _onDispose = new();
    private object?[] _slots = new object?[64];

    /// <summary>The game's host and its scene, read on every frame (direct fields rather than slots).</summary>
    internal EngineHost? Host;
    internal Scene.World? World;

    /// <summary>The calling flow's root; with none set, a new root becomes the flow's current one.</summary>
    public static StateRoot Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => OnThisThread.Root ?? StartAmbient();
    }

    /// <summary>The calling flow's root, or null when none was set (never creates one).</summary>
    public static StateRoot? CurrentOrNull => OnThisThread.Root;

    /// <summary>True once <see cref="Dispose"/> ran.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Makes this root current for the calling flow (and what it awaits or starts from here on).</summary>
    public void MakeCurrent() => Ambient.Value = this;

    /// <summary>Makes this root current until the returned scope is disposed, then restores the previous one.</summary>
    public Scope Enter()
    {
        var previous = Ambient.Value;
        Ambient.Value = this;
        return new Scope(previous);
    }

    /// <summary>The per-game state of type <typeparamref name="T"/>, created on first use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T State<T>() where T : class, new()
    {
        var slots = Volatile.Read(ref _slots);
        var index = SlotIndex<T>.Value;
        if ((uint)index < (uint)slots.Length && slots[index] is { } found) return Unsafe.As<T>(found);
        return CreateState<T>();
    }

    /// <summary>What is registered under <typeparamref name="T"/>, or null.</summary>
    public T? Find<T>() where T : class
    {
        var slots = Volatile.Read(ref _slots);
        var index = SlotIndex<T>.Value;
        return (uint)index < (uint)slots.Length ? slots[index] as T : null;
    }

    /// <summary>What is registered under <typeparamref name="T"/>; throws naming the type when nothing is.</summary>
    public T Require<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException(
            $"nothing provides {typeof(T).Name} in this game: register one with StateRoot.Set<{typeof(T).Name}>() at start-up");

    /// <summary>Registers <paramref name="value"/> under <typeparamref name="T"/> (null removes it).</summary>
    public void Set<T>(T? value) where T : class
    {
        lock (_gate)
        {
            EnsureCapacity(SlotIndex<T>.Value);
            _slots[SlotIndex<T>.Value] = value;
        }
    }

    /// <summary>Runs <paramref name="action"/> when the root is disposed (last registered, first run).</summary>
    public void OnDispose(Action action)
    {
        lock (_gate) _onDispose.Add(action);
    }

    /// <summary>Ends the game's state: runs the registered disposers and stops being current in the calling flow.</summary>
    public void Dispose()
    {
        Action[] disposers;
        lock (_gate)
        {
            if (IsDisposed) return;
            IsDisposed = true;
            disposers = _onDispose.ToArray();
            _onDispose.Clear();
        }
        for (var i = disposers.Length - 1; i >= 0; i--)
        {
            try { disposers[i](); }
            catch (Exception e) { Diagnostics.Log.Exception(e, "error while ending a game's state"); }
        }
        if (ReferenceEquals(Ambient.Value, this)) Ambient.Value = null;
    }

    private static void OnAmbientChanged(AsyncLocalValueChangedArgs<StateRoot?> change) => OnThisThread.Root = change.CurrentValue;

    private static StateRoot StartAmbient()
    {
        var root = new StateRoot();
        Ambient.Value = root;
        return root;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private T CreateState<T>() where T : class, new()
    {
        lock (_gate)
        {
            var index = SlotIndex<T>.Value;
            EnsureCapacity(index);
            if (_slots[index] is T existing) return existing;
            var created = new T();
            _slots[index] = created;
            return created;
        }
    }

    private void EnsureCapacity(int index)
    {
        if (index < _slots.Length) return;
        var grown = new object?[Math.Max(index + 1, _slots.Length * 2)];
        Array.Copy(_slots, grown, _slots.Length);
        Volatile.Write(ref _slots, grown);
    }

    /// <summary>Restores the root that was current before <see cref="Enter"/>.</summary>
    public readonly struct Scope(StateRoot? previous) : IDisposable
    {
        public void Dispose() => Ambient.Value = previous;
    }

    /// <summary>Hands out one array index per type, process-wide (types never change, so the index never does).</summary>
    private static class SlotCounter
    {
        private static readonly int[] Next = new int[1];
        public static int Take() => Interlocked.Increment(ref Next[0]) - 1;
    }

    private static class SlotIndex<T>
    {
        public static readonly int Value = SlotCounter.Take();
    }
}
