using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Localization;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Engine.Tweens;
using Fernmill.Engine.UI;
using Fernmill.Game.Economy;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.UI.Hud;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Visitors;

/// <summary>The smoker's conversations: the content's assets labelled "SmokerTalkingConfig", one picked at random each time.</summary>
public static class SmokerTalkingSystem
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public bool _initialized;
        public List<string> _configList = new();
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    private static ref bool _initialized => ref G._initialized;
    private static ref List<string> _configList => ref G._configList;

    /// <summary>The keys of the conversations listed so far.</summary>
    public static IReadOnlyList<string> ConfigList => _configList;

    /// <summary>Lists the conversations once.</summary>
    public static void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        _configList = AddressableSystem.GetLocationsByLabel(SmokerTalkingConfig.Label, typeof(SmokerTalkingConfig), out var keys) && keys != null
            ? keys
            : new List<string>();
    }

    /// <summary>A conversation chosen uniformly among the listed ones.</summary>
    public static Task<SmokerTalkingConfig> GetOneQuestion()
    {
        Initialize();
        if (_configList.Count == 0) throw new InvalidOperationException("there is no smoker conversation in the content");
        return AddressableSystem.LoadAsset<SmokerTalkingConfig>(_configList[GameRandom.Range(0, _configList.Count)]);
    }

    public static void Reset()
    {
        _initialized = false;
        _configList = new List<string>();
    }
}

/// <summary>
/// The smoker's conversation: his lines and the player's alternate in two speech bubbles, the player picks one
/// of the answers (in a fresh order each time), the smoker replies, and on the next press he leaves the island
/// with the whole load. He pays for it in diamonds: more for the answer he likes best, and more the fuller the
/// load was.
/// </summary>
public sealed class DialogSmokerTalkingController : DialogsBase, IUnattendedAnswer
{
    /// <summary>The unattended player's answer: it presses on through the lines, picks the first answer and lets
    /// the smoker go.</summary>
    void IUnattendedAnswer.AnswerUnattended()
    {
        if (!selected && answerButtons is { ActiveSelf: true } && ShownAnswers.Count > 0)
        {
            OnAnswered(ShownAnswers[0]);
            return;
        }
        if (nextSentenceButton is { } next && next.GameObject.ActiveSelf)
            UI.GeneralDialogs.DialogTasks.Forget(OnNextSentenceClick(), "the unattended player's next line");
    }

    public const string LeaveEffect = "fx_boss_leave";
    public const float LeaveEffectSeconds = 7f;
    public const float BubbleSeconds = 0.2f;
    /// <summary>Characters a bubble's line and an answer's line hold (labels do not wrap by themselves).</summary>
    public const int BubbleLineChars = 30;
    public const int AnswerLineChars = 34;

    public Text? textSmoker;
    public Text? textSelf;
    public GameObject? smokerDialog;
    public GameObject? selfDialog;
    public GameObject? answerButtons;
    public List<Button> buttons = new();
    public Button? nextSentenceButton;
    public bool selected;
    public int sentenceIndex;
    public SmokerTalkingConfig? smokerTalkingData;
    public GameObject? smoker;
    public int diamondRewardAmount;

    private TweenSequence? _bubbles;
    private bool _leaving;

    /// <summary>The answers in the order their buttons show them.</summary>
    public List<StuSmokerSingleAnswer> ShownAnswers { get; } = new();

    protected override void Awake()
    {
        base.Awake();
        if (nextSentenceButton != null) CustomButtonSystem.AddPersistentListener(nextSentenceButton, () => UI.GeneralDialogs.DialogTasks.Forget(OnNextSentenceClick(), "the smoker's next line"));
    }

    /// <summary>Opens the conversation with <paramref name="smoker"/>.</summary>
    public static Task OpenSmokerTalking(GameObject smoker, Action<DialogsBase>? onOpen, Action<DialogsBase>? onClosed) =>
        DialogsManager.OpenDialogWithStep(DialogsNames.DialogSmokerTalking,
            d => UI.GeneralDialogs.DialogTasks.Forget(((DialogSmokerTalkingController)d).SetContent(smoker), "the smoker's conversation"),
            onOpen, onClosed);

    /// <summary>Starts a conversation with <paramref name="s"/>: a random one, from its first line.</summary>
    public async Task SetContent(GameObject s)
    {
        smoker = s;
        selected = false;
        _leaving = false;
        diamondRewardAmount = 0;
        smokerDialog?.SetActive(false);
        selfDialog?.SetActive(false);
        answerButtons?.SetActive(false);
        nextSentenceButton?.GameObject.SetActive(false);
        smokerTalkingData = await SmokerTalkingSystem.GetOneQuestion();
        sentenceIndex = 0;
        SetNextSentence();
    }

    /// <summary>Shows the next line; after the last one the answers appear.</summary>
    public void SetNextSentence()
    {
        var lines = smokerTalkingData?.sentence ?? [];
        if (sentenceIndex >= lines.Length) return;
        var line = lines[sentenceIndex++];
        ShowDialog(line.speaker, LocalizedStrings.Get(line.sentence), sentenceIndex == lines.Length ? SetAnswers : null);
    }

    /// <summary>Shows <paramref name="sentence"/> in the bubble of <paramref name="speaker"/>, hiding the other one.</summary>
    public void ShowDialog(Speaker speaker, string sentence, Action? callback)
    {
        nextSentenceButton?.GameObject.SetActive(false);
        var self = speaker == Speaker.Self;
        var shown = self ? selfDialog : smokerDialog;
        var hidden = self ? smokerDialog : selfDialog;
        var label = self ? textSelf : textSmoker;
        if (label != null) label.Content = Wrap(sentence, BubbleLineChars);
        if (shown == null) return;
        shown.Transform.LocalScale = System.Numerics.Vector3.Zero;
        shown.SetActive(true);

        _bubbles?.Kill();
        var sequence = Animate.Sequence();
        if (hidden is { ActiveSelf: true })
            sequence.Then(Animate.Scale(hidden.Transform, 0f, BubbleSeconds).WithEase(Ease.InBack).Unscaled())
                .ThenCall(() => hidden.SetActive(false));
        sequence.Then(Animate.Scale(shown.Transform, 1f, BubbleSeconds).WithEase(Ease.OutBack).Unscaled())
            .ThenCall(() =>
            {
                _bubbles = null;
                nextSentenceButton?.GameObject.SetActive(true);
                callback?.Invoke();
            });
        sequence.Unscaled();
        _bubbles = sequence;
    }

    /// <summary>The answer buttons, each with one of the conversation's answers in a fresh random order.</summary>
    private void SetAnswers()
    {
        nextSentenceButton?.GameObject.SetActive(false);
        answerButtons?.SetActive(true);
        var answers = (smokerTalkingData?.answers ?? []).ToList();
        GameRandom.Shuffle(answers);
        if (answers.Count < buttons.Count) Log.Error($"a smoker conversation has {answers.Count} answers for {buttons.Count} buttons");
        ShownAnswers.Clear();
        for (var i = 0; i < buttons.Count; i++)
        {
            var button = buttons[i];
            CustomButtonSystem.RemoveAllListeners(button);
            if (i >= answers.Count)
            {
                button.GameObject.SetActive(false);
                continue;
            }
            var answer = answers[i];
            ShownAnswers.Add(answer);
            button.GameObject.SetActive(true);
            CustomButtonSystem.AddListener(button, () => OnAnswered(answer));
            if (button.Transform.ChildCount > 0 && button.Transform.GetChild(0).GameObject.GetComponent<Text>() is { } text)
                text.Content = Wrap(LocalizedStrings.Get(answer.answer), AnswerLineChars);
        }
    }

    /// <summary>The player answered: the smoker replies and the reward for the load is settled.</summary>
    public void OnAnswered(StuSmokerSingleAnswer answer)
    {
        if (selected) return;
        selected = true;
        diamondRewardAmount = RewardFor(CapacityProgressController.currentProgress, answer.isMoreReward);
        ShowDialog(Speaker.Smoker, LocalizedStrings.Get(answer.responce), null);
        answerButtons?.SetActive(false);
        CustomEventManager.DispatchEvent(CustomEventNames.OnSaleWeedToSmoker);
    }

    /// <summary>Breaks <paramref name="text"/> into lines of at most <paramref name="maxChars"/> characters at spaces (a longer word keeps its own line).</summary>
    public static string Wrap(string text, int maxChars)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > maxChars)
            {
                lines.Add(line);
                line = word;
            }
            else line = line.Length == 0 ? word : line + " " + word;
        }
        if (line.Length > 0) lines.Add(line);
        return string.Join('\n', lines);
    }

    /// <summary>Diamonds for a load filled to <paramref name="fill"/> (0..1): fill ÷ 0.2, or ÷ 0.4, rounded up.</summary>
    public static int RewardFor(float fill, bool isMoreReward)
    {
        var share = Math.Clamp(fill, 0f, 1f);
        return (int)Math.Ceiling(share / (isMoreReward ? 0.2 : 0.4) - 1e-6);
    }

    /// <summary>Next line, or after the answer: the smoker takes the load, pays his diamonds and leaves.</summary>
    public async Task OnNextSentenceClick()
    {
        if (!selected)
        {
            SetNextSentence();
            return;
        }
        if (_leaving) return;
        _leaving = true;
        nextSentenceButton?.GameObject.SetActive(false);
        if (DataController.HasInstance && DataController.Instance.gameData != null)
        {
            CurrencySystem.SaleAllWeed(false);
            if (smoker != null) DataController.Instance.RemoveDrugDealer(smoker.Name);
        }
        if (diamondRewardAmount > 0) CurrencySystem.ObtainDiamond(diamondRewardAmount);
        Close();

        if (smoker == null || smoker.IsDestroyed) return;
        var at = smoker.Transform.Position;
        var world = smoker.World;
        world.Destroy(smoker);
        smoker = null;
        try
        {
            var effect = world.Instantiate(await AddressableSystem.LoadAsset<Template>(LeaveEffect));
            effect.Transform.Position = at;
            world.Destroy(effect, LeaveEffectSeconds);
        }
        catch (Exception e)
        {
            Log.Error($"the smoker's leave effect did not show: {e.Message}");
        }
    }
}
