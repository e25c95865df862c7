using Fernmill.Desktop.Store;
using Fernmill.Game.Platform;

namespace Fernmill.Desktop.Sdk;

/// <summary>The desktop's stand-ins for the phone's platform, installed in the running game before it starts.</summary>
internal static class DesktopPlatform
{
    /// <summary>
    /// Reads the remote configuration from "platform.json" in the data folder, and installs the stand-in native SDK
    /// with its overlays and the desktop store.
    /// </summary>
    public static void Install(string dataDir, bool opensUrls)
    {
        Config.Load(Path.Combine(dataDir, "platform.json"));
        var sdk = new DesktopNativeSdk(dataDir) { OpensUrls = opensUrls };
        _ = new DesktopOverlays(sdk);
        PlumioAppInteraction.Install(sdk);
        DesktopStore.Install(dataDir);
    }
}
