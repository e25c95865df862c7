using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Localization;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Persistence;
using Fernmill.Game.Platform;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Kit;

namespace Fernmill.Game.UI.GeneralDialogs;

/// <summary>The settings' links: the addresses are the platform configuration's (<see cref="Config"/>), opened through the running game's <see cref="ILinks"/>.</summary>
public static class SettingLinks
{
    public static string TosUrl => Config.GAME_TOS_URL;
    public static string PrivacyUrl => Config.GAME_PRIVACY_URL;
    public static string FeedbackAddress => Config.GAME_FEEDBACK_EMAIL;
}

/// <summary>
/// The settings: music, sound and vibration switches (the switches keep themselves), the language shown, the
/// terms, privacy and feedback links, and in debug builds a language button and a button that moves the first
/// start a day back (the sign-in calendar advances).
/// </summary>
public sealed class DialogSettingController : DialogsBase, IUnattendedAnswer
{
    /// <summary>The unattended player's answer: it closes.</summary>
    void IUnattendedAnswer.AnswerUnattended() => Close();

    /// <summary>The languages the language button cycles through, in order: those the string tables have texts in.</summary>
    public static IReadOnlyList<string> lans => LocalizedStrings.LanguagesWithTexts;

    public Text? currentLan;
    public GameObject? changeLanBtn;
    public GameObject? addDayBtn;
    public int lanIndex;
    public Button? closeButton;
    public Button? termsButton;
    public Button? privacyButton;
    public Button? feedbackButton;

    protected override void Awake()
    {
        base.Awake();
        Wire(closeButton, Close);
        Wire(termsButton, OnTermsBtnClick);
        Wire(privacyButton, OnPrivacyBtnClick);
        Wire(feedbackButton, OnFeedbackBtnClick);
        Wire(changeLanBtn?.GetComponent<Button>(), OnChangeLanBtnClick);
        Wire(addDayBtn?.GetComponent<Button>(), OnAddDayBtnClick);
    }

    protected override void Start()
    {
#if DEBUG
        const bool debug = true;
#else
        const bool debug = false;
#endif
        changeLanBtn?.SetActive(debug);
        addDayBtn?.SetActive(debug);
        // The row holds nothing but the debug button.
        addDayBtn?.Transform.Parent?.GameObject.SetActive(debug);
        ShowLanguage();
    }

    private void ShowLanguage()
    {
        var language = LocalizedStrings.CurrentLanguage;
        if (currentLan != null) currentLan.Content = OwnName(language);
        lanIndex = lans.ToList().IndexOf(language);
    }

    /// <summary>The next language of <see cref="lans"/> (after the last, the first) becomes the current one.</summary>
    public void OnChangeLanBtnClick()
    {
        var languages = lans;
        lanIndex = lanIndex + 1 >= languages.Count ? 0 : lanIndex + 1;
        LocalizedStrings.CurrentLanguage = languages[lanIndex];
        if (currentLan != null) currentLan.Content = OwnName(languages[lanIndex]);
    }

    /// <summary>The language's name in that language (term "4034"); the internal name when the table lacks it.</summary>
    public static string OwnName(string language) =>
        LocalizedStrings.HasTranslation(LanguageNameTerm, language) ? LocalizedStrings.Get(LanguageNameTerm, language) : language;

    private const string LanguageNameTerm = "4034";

    /// <summary>Moves the stored first start one day earlier.</summary>
    public void OnAddDayBtnClick() => ArchiveSystem.FirstLoginDateTime = ArchiveSystem.FirstLoginDateTime.AddDays(-1);

    public void OnTermsBtnClick() => Open(SettingLinks.TosUrl, feedback: false);
    public void OnPrivacyBtnClick() => Open(SettingLinks.PrivacyUrl, feedback: false);
    public void OnFeedbackBtnClick() => Open(SettingLinks.FeedbackAddress, feedback: true);

    private static void Open(string address, bool feedback)
    {
        var links = Services.Of<ILinks>();
        if (links == null) Log.Warning("no platform link: " + address);
        else if (feedback) links.Feedback(address);
        else links.OpenUrl(address);
    }

    private static void Wire(Button? button, Action call)
    {
        if (button != null) CustomButtonSystem.AddPersistentListener(button, call);
    }
}
