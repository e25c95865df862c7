using Fernmill.Engine;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;

namespace Fernmill.Game.Platform;

/// <summary>
/// A native object whose methods are called by name with plain values (text, int, 64-bit int, boolean, float).
/// </summary>
public interface INativeObject
{
    /// <summary>A posted call: it runs later, calls posted in order run in that order, and the game never waits.</summary>
    void Post(string methodName, params object?[] args);

    /// <summary>A direct call: it runs now on the calling thread and returns the method's result (default for none).</summary>
    T? Call<T>(string methodName, params object?[] args);
}

/// <summary>A native class: static methods and the objects its static fields hold.</summary>
public interface INativeClass
{
    void CallStatic(string methodName, params object?[] args);
    T? CallStatic<T>(string methodName, params object?[] args);
    /// <summary>The object held by the static field <paramref name="fieldName"/>, or null.</summary>
    INativeObject? GetStatic(string fieldName);
}

/// <summary>
/// The native SDK's entry object (advertisements, analytics, login providers, notifications, remote configuration,
/// rating prompt, vibration), plus the few host services the game reaches beside it. The SDK answers by sending
/// text messages to a scene object through <see cref="NativeMessages.Send"/>.
/// </summary>
public interface INativeSdk : INativeObject
{
    /// <summary>Another native class by name (the file picker's), or null when the platform has none.</summary>
    INativeClass? FindClass(string className);

    /// <summary>A short notice over the game.</summary>
    void ShowToast(string text);

    /// <summary>Opens an address (web page, mail link) outside the game.</summary>
    void OpenUrl(string url);
}

/// <summary>A component that takes messages from the native side by method name.</summary>
public interface INativeMessageReceiver
{
    /// <summary>Handles <paramref name="methodName"/> with its one text argument; false when it has no such method.</summary>
    bool ReceiveNativeMessage(string methodName, string message);
}

/// <summary>
/// The way back from the native side: a text message for a named method of a named scene object, accepted on any
/// thread and delivered on the main thread between frames (at the frame's continuation step).
/// </summary>
public static class NativeMessages
{
    public static void Send(string objectName, string methodName, string message)
    {
        var host = EngineHost.Current;
        if (host == null)
        {
            Log.Error($"native message {methodName} for \"{objectName}\" dropped: the engine is not running");
            return;
        }
        host.Context.Post(_ => Deliver(objectName, methodName, message ?? ""), null);
    }

    /// <summary>Hands the message to the first receiver on the object that knows the method; logs when none does.</summary>
    public static bool Deliver(string objectName, string methodName, string message)
    {
        var target = World.Current?.Find(objectName);
        if (target != null && !target.IsDestroyed)
        {
            foreach (var receiver in target.GetComponents<INativeMessageReceiver>())
            {
                if (receiver is Component { IsDestroyed: true }) continue;
                if (receiver.ReceiveNativeMessage(methodName, message)) return true;
            }
        }
        Log.Warning($"native message {methodName} for \"{objectName}\": no receiver");
        return false;
    }
}
