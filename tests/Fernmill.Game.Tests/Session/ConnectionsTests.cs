/*
 * Boots the full game through TestGame with a recording platform and a recording sound device,
 * then drives it as a player would and checks what reached the recorders, the archive or the
 * screen. Boot must run first in each test, because Home, OpenDialog and the static game systems
 * used here need a running session. OpenDialog also relies on the stored game to run frames until
 * a dialog has registered itself. The fields belong to one test, and Dispose takes the game down
 * before the sound output.
 */
using Fernmill.Engine.Audio;
using Fernmill.Engine.Localization;
using Fernmill.Engine.Scene;
using Fernmill.Game.Audio;
using Fernmill.Game.Base;
using Fernmill.Game.Boosters;
using Fernmill.Game.Economy.Rewards;
using Fernmill.Game.Persistence;
using Fernmill.Game.Platform;
using Fernmill.Game.Tests.Platform;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.UI.GeneralDialogs;
using Fernmill.Game.UI.Hud;

namespace Fernmill.Game.Tests.Session;

/// <summary>
/// The real game booted headless on a recording platform: what a player does reaches the system that carries it
/// out, with nothing installed by the test but the platform and the sound device.
/// </summary>
public sealed class ConnectionsTests : IDisposable
{
    private readonly RecordingSdk _sdk = new();
    private readonly RecordingAudioBackend _audio = new();
    private IDisposable? _output;
    private TestGame? _game;

    /// <summary>
    /// Starts the session and fails at once on a start-up error, so a broken boot is not mistaken
    /// for a missing connection later. The game is kept in _game for OpenDialog and Dispose.
    /// </summary>
    private TestGame Boot(IReadOnlyDictionary<string, string>? environment = null)
    {
        // Both recorders go in through beforeStart, so the start-up itself already runs against
        // them.
        _game = new TestGame(beforeStart: host =>
        {
            PlumioAppInteraction.Install(_sdk);
            _output = AudioOutput.Install(_audio, host);
        }, environment: environment);
        _game.Boot();
        Assert.Null(_game.Session.StartupError);
        return _game;
    }

    /// <summary>
    /// The null checks matter when a test fails during Boot: the output may be installed while
    /// _game is still unset.
    /// </summary>
    public void Dispose()
    {
        _game?.Dispose();
        _output?.Dispose();
    }

    /// <summary>
    /// The home screen is looked up under its prefab name plus "(Clone)", the name its instance
    /// carries in the canvas.
    /// </summary>
    private static HomeController Home() =>
        UICanvasController.UICanvasObject!.Transform.Find(UICanvasController.UIHome + "(Clone)")!.GameObject.GetComponent<HomeController>()!;

    /// <summary>
    /// Runs the opening action, then frames until the dialog appears in DicOpenedDialogs, then 30
    /// more before handing it over. The cast fails if the name belongs to a dialog of another type
    /// than T.
    /// </summary>
    private T OpenDialog<T>(Action open, DialogsNames name) where T : DialogsBase
    {
        open();
        _game!.RunUntil(() => DialogCanvasController.DicOpenedDialogs.ContainsKey(name), 600);
        _game.Tick(30);
        return (T)DialogCanvasController.DicOpenedDialogs[name];
    }

    [Fact]
    public void A_button_click_plays_the_click_and_the_settings_links_open_the_configured_addresses_through_the_platform()
    {
        var game = Boot();
        // The count so far is the baseline, so clicks recorded earlier do not disturb the
        // comparison.
        var clicks = _audio.Count(AudioCommand.Play, AudiosName.ButtonAndUpgrade.ToString());
        var home = Home();
        home.settingButton!.Press();
        Assert.Equal(clicks + 1, _audio.Count(AudioCommand.Play, AudiosName.ButtonAndUpgrade.ToString()));

        // The opening action is empty because the press on settingButton has already asked for the
        // dialog; only the waiting is needed here.
        var setting = OpenDialog<DialogSettingController>(() => { }, DialogsNames.DialogSetting);
        setting.termsButton!.Press();
        setting.privacyButton!.Press();
        setting.feedbackButton!.Press();
        Assert.Equal([Config.GAME_TOS_URL, Config.GAME_PRIVACY_URL, PlumioAppInteraction.FeedBackUrl(Config.GAME_FEEDBACK_EMAIL)], _sdk.Urls);
        // The expected list above is built with FeedBackUrl itself, so this separate check pins
        // the scheme and the address that it must produce.
        Assert.StartsWith("mailto:" + Config.DefaultFeedbackEmail + "?", _sdk.Urls[2]);
        // Each of those presses sounded too.
        Assert.Equal(clicks + 4, _audio.Count(AudioCommand.Play, AudiosName.ButtonAndUpgrade.ToString()));
        game.Tick();
    }

    [Theory]
    [InlineData("LANG", "fr_FR.UTF-8", "French", "Réglages")]
    [InlineData("LC_ALL", "de_DE@euro", "German", "Einstellungen")]
    [InlineData("LANGUAGE", "ru_RU:en", "Russian", null)]
    [InlineData("LANG", "ja_JP.UTF-8", "English", "Settings")] // no Japanese texts: English
    [InlineData("LANG", "C", "English", "Settings")]
    public void The_first_start_speaks_the_language_the_environment_names_when_there_are_texts_in_it(string variable, string value, string language, string? settingsTitle)
    {
        // LANG is Spanish unless it is the variable under test, so the other rows also prove
        // precedence: with LC_ALL=de_DE@euro and LANG=es_ES.UTF-8 the game must speak German. In
        // the LANG rows both entries write the same key with the same value, which the indexer
        // form allows.
        Boot(new Dictionary<string, string> { [variable] = value, ["LANG"] = variable == "LANG" ? value : "es_ES.UTF-8" });
        Assert.Equal(language, LocalizedStrings.CurrentLanguage);
        Assert.Equal("1.5", 1.5.ToString());                        // numbers stay invariant whatever the language
        // A null title, as in the Russian row, leaves the text unchecked and tests the language
        // name alone.
        if (settingsTitle != null) Assert.Equal(settingsTitle, LocalizedStrings.Get("4001"));
        Assert.Equal(LocalizedStrings.LanguagesWithTexts, DialogSettingController.lans);
        Assert.DoesNotContain("Japanese", DialogSettingController.lans);
    }

    [Fact]
    public void Two_boosters_running_out_together_bring_two_new_offers_to_the_column()
    {
        // The steps follow one cycle: two offers shown, both taken, both running, both ended, two
        // offers pending, two offers shown again.
        var game = Boot();
        var column = game.Host.World.FindObjectOfType<BoosterBtnsController>()!;
        Assert.Equal(BoosterBtnsController.ColumnSize, ArchiveSystem.BoosterRandomInGame.Count);

        // The player takes both offers; both run out in the same minute.
        foreach (var type in ArchiveSystem.BoosterRandomInGame.ToList())
        {
            // The loop walks a ToList copy because the clicks take the offers out of
            // BoosterRandomInGame, which is empty afterwards.
            ArchiveSystem.AddBoosterFreeTime(type, 1);
            column.FindOrCreate(type).OnBtnClick();
        }
        game.Tick(2);
        var running = BoosterSystem.ListBoosterTypes.Where(BoosterSystem.IsActive).ToList();
        Assert.Equal(2, running.Count);
        Assert.Empty(ArchiveSystem.BoosterRandomInGame);
        // Both end within the same second (the test shortens their two minutes); their countdowns see it.
        var ends = ArchiveSystem.BoostersInGame;
        // The new end times are written into the dictionary and then assigned back, so the change
        // goes through the archive's property.
        foreach (var type in running) ends[type] = Fernmill.Engine.Timing.Clock.Now.AddSeconds(1);
        ArchiveSystem.BoostersInGame = ends;
        // At 60 frames a second this is about three seconds, well past the end set one second
        // ahead.
        game.Tick(3 * 60);
        Assert.Empty(ArchiveSystem.BoostersInGame);
        Assert.Equal(2, column.PendingOffers);

        // The replacements do not come at once: both are still pending above and must have arrived
        // after these further 46 seconds.
        game.Tick(46 * 60);
        Assert.Equal(0, column.PendingOffers);
        Assert.Equal(2, ArchiveSystem.BoosterRandomInGame.Count);
        Assert.Equal(2, column.btns.Count(b => b.GameObject.ActiveSelf));
    }

    [Fact]
    public void The_seventh_sign_in_gift_is_a_skin_owned_in_the_shop_and_worn()
    {
        // Gifts are counted from zero, so GiveGift(6) is the seventh. The skin is checked as not
        // bought beforehand, so the later ownership can only come from the gift.
        Boot();
        var shop = BaseBuildUIManager.Instance.ShopPanel!;
        Assert.False(shop.GetShopItemByIndex(ResType.Skin, SignSystem.GiftSkinIndex)!.IsBought);
        SignSystem.GiveGift(6);
        Assert.True(shop.GetShopItemByIndex(ResType.Skin, SignSystem.GiftSkinIndex)!.IsBought);
        Assert.Equal(SignSystem.GiftSkinIndex, PlayerData.SkinIndex);
    }

    [Fact]
    public void A_native_stop_saves_vibrations_reach_the_native_vibrator_and_the_licence_panel_holds_interstitials()
    {
        var game = Boot();
        // An unusual amount, with 0 as the default when reading, keeps a missing entry or an
        // earlier value from passing as saved.
        ArchiveSystem.DiamondAmount = 43_217;
        // Read back through the save file itself: outside debug builds its contents are encrypted.
        bool Saved() => Fernmill.Engine.Storage.SaveFile.Open(ArchiveSystem.SystemArchiveFilePath, directory: game.DataDir)
            .Load(nameof(ArchiveKeys.DiamondAmount), 0) == 43_217;
        // Setting the amount alone must not have reached the file yet, otherwise the check after
        // the stop message would prove nothing.
        Assert.False(Saved());
        // The message is delivered as if the platform had sent it, and one frame runs before the
        // file is read again.
        RecordingSdk.Answer("OnApplicationStop", "");
        game.Tick();
        Assert.True(Saved(), "the stop message did not save the archive");

        ArchiveSystem.Vibration = true;
        VibrationSystem.VibrationStrong();
        // Single also demands that exactly one vibration call was made; its one argument is
        // expected as a long.
        Assert.Equal([(object?)(long)VibrationSystem.StrongDuration], _sdk.Of("gameVibrator").Single().Args);

        var licence = BaseBuildUIManager.Instance.WeedLicensePanel!;
        Assert.False(InterstitialHold.IsHeld);
        licence.Show();
        // The hold is tied to the panel object itself, and hiding that panel must release it.
        Assert.True(InterstitialHold.IsHeldBy(licence));
        licence.Hide();
        Assert.False(InterstitialHold.IsHeld);
    }
}
