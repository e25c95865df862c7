using System.Threading;
using Fernmill.Game.Platform;

namespace Fernmill.Game.Tests.Platform;

/// <summary>
/// A native SDK that records every call (method, arguments, posted or direct) and answers direct calls with what
/// the test sets; it sends messages back only when the test says so.
/// </summary>
public sealed class RecordingSdk : INativeSdk
{
    public sealed record NativeCall(string Method, object?[] Args, bool Posted);

    private readonly Lock _gate = new();
    private readonly List<NativeCall> _calls = new();

    /// <summary>Remote configuration values by key (absent: no value).</summary>
    public Dictionary<string, string?> Remote { get; } = new();
    /// <summary>Results of the other direct calls by method.</summary>
    public Dictionary<string, object?> Results { get; } = new();
    /// <summary>Thrown by every call of this method (a failing native side).</summary>
    public string? FailingMethod { get; set; }
    public List<string> Toasts { get; } = new();
    public List<string> Urls { get; } = new();
    public Dictionary<string, RecordingClass> Classes { get; } = new();

    public IReadOnlyList<NativeCall> Calls
    {
        get { lock (_gate) return _calls.ToArray(); }
    }

    public IReadOnlyList<NativeCall> Of(string method) => Calls.Where(c => c.Method == method).ToArray();

    /// <summary>The event names of the "gameLogEvent" calls, in order.</summary>
    public IReadOnlyList<(string Key, string Json, string Platforms)> Events =>
        Of("gameLogEvent").Select(c => ((string)c.Args[0]!, (string)c.Args[1]!, (string)c.Args[2]!)).ToArray();

    public void Clear()
    {
        lock (_gate) _calls.Clear();
    }

    public void Post(string methodName, params object?[] args)
    {
        Record(new NativeCall(methodName, args, true));
        if (methodName == FailingMethod) throw new InvalidOperationException("native failure in " + methodName);
    }

    public T? Call<T>(string methodName, params object?[] args)
    {
        Record(new NativeCall(methodName, args, false));
        if (methodName == FailingMethod) throw new InvalidOperationException("native failure in " + methodName);
        if (methodName == "gameObtainRemoteConfig")
            return Remote.TryGetValue((string)args[0]!, out var value) ? (T?)(object?)value : default;
        return Results.TryGetValue(methodName, out var result) ? (T?)result : default;
    }

    public INativeClass? FindClass(string className) => Classes.GetValueOrDefault(className);

    public void ShowToast(string text) => Toasts.Add(text);

    public void OpenUrl(string url) => Urls.Add(url);

    /// <summary>The native side answers: a message for <paramref name="method"/> of the receiver object.</summary>
    public static void Answer(string method, string text, string receiver = "PlumioSystem") =>
        NativeMessages.Send(receiver, method, text);

    private void Record(NativeCall call)
    {
        lock (_gate) _calls.Add(call);
    }

    public sealed class RecordingClass : INativeClass
    {
        public List<NativeCall> Calls { get; } = new();

        public void CallStatic(string methodName, params object?[] args) => Calls.Add(new NativeCall(methodName, args, true));

        public T? CallStatic<T>(string methodName, params object?[] args)
        {
            Calls.Add(new NativeCall(methodName, args, false));
            return default;
        }

        public INativeObject? GetStatic(string fieldName) => null;
    }
}
