using Fernmill.Desktop.Store;
using Fernmill.Game.Platform;

namespace Fernmill.Desktop.Sdk;

/// <summary>The desktop's stand-ins for the phone's platform, installed in the running game before it starts.</summary>
internal static class DesktopPlatform
{
    /// <summary>
    /// Reads the remote configuration from "platform.json" in the data folder, and installs the stand-in native SDK
    /// (its overlays answer unattended in an <paramref name="autoplay"/> run) and the desktop store.
    /// </summary>
    public static void Install(string dataDir, bool opensUrls, bool autoplay)
    {
        Config.Load(Path.Combine(dataDir, "platform.json"));
        var sdk = new DesktopNativeSdk(dataDir) { OpensUrls = opensUrls };
        var overlays = new DesktopOverlays(sdk, autoplay);
        PlumioAppInteraction.Install(sdk);
        DesktopStore.Install(dataDir, overlays);
    }
}
