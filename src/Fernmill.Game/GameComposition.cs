using Fernmill.Game.Audio;
using Fernmill.Game.Base;
using Fernmill.Game.Core;
using Fernmill.Game.Economy.Rewards;
using Fernmill.Game.Platform;
using Fernmill.Game.UI;
using Fernmill.Game.UI.GeneralDialogs;

namespace Fernmill.Game;

/// <summary>
/// Connects the systems that call each other across folders, in boot order. <see cref="GameApp.Start"/> calls
/// <see cref="Connect"/> once the scene and the platform objects exist; every connection made here is one the
/// boot check test expects to find.
/// </summary>
public static class GameComposition
{
    public static void Connect()
    {
        // Sounds: every button click plays the audio system's click.
        CustomButtonController.PlaySound = name => AudioSystem.PlayClip(name);

        // Links: the settings' pages and feedback mail open outside the game through the platform.
        SettingLinks.OpenUrl = PlumioAppInteraction.OpenUrl;
        SettingLinks.FeedBack = PlumioAppInteraction.FeedBack;

        // The seventh sign-in gift: the skin is given through the shop, so it is owned and the shop shows it.
        SignSystem.GetRoleByIndex = index =>
        {
            if (BaseBuildUIManager.HasInstance) BaseBuildUIManager.Instance.GetRoleByIndex(index);
            else SignSystem.SelectSkin(index);
        };

        // The platform's own signals: a native stop saves; vibrations reach the native vibrator unless the host
        // installed its own (the desktop shakes the camera).
        PlumioSystem.ApplicationStopCallback = () =>
        {
            if (GameManager.HasInstance) GameManager.Instance.OnIOSStop();
        };
        PlumioSystem.ApplicationStartCallback = () =>
        {
            if (GameManager.HasInstance) GameManager.Instance.OnIOSStart();
        };
        if (VibrationSystem.Sink is NoVibration) VibrationSystem.Sink = NativeVibrator.Instance;
    }
}
