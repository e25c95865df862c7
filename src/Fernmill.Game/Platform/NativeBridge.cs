using System.Text.Json;
using Fernmill.Engine.Diagnostics;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Platform;

/// <summary>
/// A small bridge to one native class other than the SDK's entry object: static methods of the class, and calls on
/// the object one of its static fields holds.
/// </summary>
public sealed class NativeBridge(string className, string fieldName)
{
    private readonly string _className = className ?? "";
    private readonly string _fieldName = fieldName ?? "";
    private INativeSdk? _activityObject;
    private INativeClass? _bridgeClass;
    private INativeObject? _bridgeObject;

    public string ClassName => _className;

    /// <summary>The native host (cached).</summary>
    public INativeSdk? GetActivityObject() => _activityObject ??= PlumioAppInteraction.Sdk;

    /// <summary>The native class (cached); null when the platform has no such class.</summary>
    public INativeClass? GetBridgeClass() => _bridgeClass ??= GetActivityObject()?.FindClass(_className);

    /// <summary>The object in the static field (cached). An empty field name is a programming error and throws.</summary>
    public INativeObject? GetBridgeObject()
    {
        if (string.IsNullOrEmpty(_fieldName)) throw new InvalidOperationException("fieldName must not null");
        return _bridgeObject ??= GetBridgeClass()?.GetStatic(_fieldName);
    }

    /// <summary>A posted call on the bridge object.</summary>
    public void CallNative(string methodName, params object?[] args) =>
        Run<object>("CallNative Method " + methodName + " in UI Thread", methodName, GetBridgeObject(), o => { ((INativeObject)o).Post(methodName, args); return null; });

    /// <summary>A direct call on the bridge object.</summary>
    public T? CallNative<T>(string methodName, params object?[] args) =>
        Run("CallNative Method " + methodName, methodName, GetBridgeObject(), o => ((INativeObject)o).Call<T>(methodName, args));

    public void CallStatic(string methodName, params object?[] args) =>
        Run<object>("CallNative Static Method " + methodName, methodName, GetBridgeClass(), c => { ((INativeClass)c).CallStatic(methodName, args); return null; });

    public T? CallStatic<T>(string methodName, params object?[] args) =>
        Run("CallNative Static Method " + methodName, methodName, GetBridgeClass(), c => ((INativeClass)c).CallStatic<T>(methodName, args));

    /// <summary>Logs the call, then makes it on <paramref name="target"/>: none there, or a failure, is logged and answers default.</summary>
    private T? Run<T>(string line, string methodName, object? target, Func<object, T?> call)
    {
        Log.Debug(line);
        if (target == null)
        {
            Log.Debug($"native class {_className} is not available: {methodName} not called");
            return default;
        }
        try { return call(target); }
        catch (Exception e)
        {
            Log.Error($"native call {_className}.{methodName} failed: {e.GetType().Name}: {e.Message}");
            return default;
        }
    }
}

/// <summary>A file-picker request: kind 0 any, 1 image, 2 video, 3 audio, 4 file.</summary>
public sealed class BrowserParam
{
    public int mimeType;
    public int selectCount;
    public bool crop;
    public bool compress;

    /// <summary>Any file, one at a time (the count is not used).</summary>
    public static BrowserParam OfAll(int selectCount) => new() { mimeType = 0, selectCount = 1 };
    public static BrowserParam OfImage(int selectCount, bool crop, bool compress) => new() { mimeType = 1, selectCount = selectCount, crop = crop, compress = compress };
    public static BrowserParam OfVideo(int selectCount) => new() { mimeType = 2, selectCount = selectCount };
    public static BrowserParam OfAudio(int selectCount) => new() { mimeType = 3, selectCount = selectCount };
    public static BrowserParam OfFile(int selectCount) => new() { mimeType = 4, selectCount = selectCount };
}

/// <summary>One picked file.</summary>
public sealed class FileSelectResult
{
    public string path = "";
    public string mimeType = "";
    public int height;
    public int width;
}

/// <summary>The file picker's native class.</summary>
public sealed class FileBrowserBridge
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public FileBrowserBridge? _instance;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const string ClassName = "com.plumio.file.browser.FileBrowserDelegate";

    private static ref FileBrowserBridge? _instance => ref G._instance;
    private readonly NativeBridge _bridge = new(ClassName, "");

    public static FileBrowserBridge Instance => _instance ??= new FileBrowserBridge();

    public void OpenFileBrowser(BrowserParam param) =>
        _bridge.CallStatic("openFileBrowser", JsonSerializer.Serialize(param, PlumioAppInteraction.IndentedJson));

    public static void ResetInstance() => _instance = null;
}

/// <summary>Receives the file picker's answers (nothing in the game opens the picker).</summary>
public sealed class FileBrowserSystem : SingletonTallow<FileBrowserSystem>, INativeMessageReceiver
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public Action<List<FileSelectResult>?>? FileSelectCallback;
        public Action? FileSelectCancelCallback;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public static ref Action<List<FileSelectResult>?>? FileSelectCallback => ref G.FileSelectCallback;
    public static ref Action? FileSelectCancelCallback => ref G.FileSelectCancelCallback;

    public bool ReceiveNativeMessage(string methodName, string message)
    {
        switch (methodName)
        {
            case nameof(NativeFileSelect): NativeFileSelect(message); return true;
            case nameof(NativeFileSelectCancel): NativeFileSelectCancel(message); return true;
            default: return false;
        }
    }

    /// <summary>A JSON array of <see cref="FileSelectResult"/>; an unreadable one passes no list.</summary>
    public static void NativeFileSelect(string data)
    {
        Log.Debug("NativeFileSelect: " + data);
        List<FileSelectResult>? list = null;
        if (!string.IsNullOrWhiteSpace(data))
        {
            try { list = JsonSerializer.Deserialize<List<FileSelectResult>>(data, PlumioAppInteraction.CompactJson); }
            catch (JsonException) { list = null; }
        }
        FileSelectCallback?.Invoke(list);
    }

    public static void NativeFileSelectCancel(string data)
    {
        Log.Debug("NativeFileSelectCancel");
        FileSelectCancelCallback?.Invoke();
    }
}

/// <summary>The iOS side of the bridge: this build has no iOS operations.</summary>
public static class PlumioIOSBridge;
