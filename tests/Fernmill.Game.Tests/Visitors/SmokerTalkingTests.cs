/*
 * Runs the conversation dialog on the world that UiHost supplies, without booting the whole game.
 * The constructor registers the shared Talk conversation and starts the dialog canvas, and Open
 * then brings up a fresh dialog over a new smoker object. Clicks return work that goes through
 * Settle, and Run advances the host before the state is read. The last two tests call static
 * functions of the dialog and open nothing.
 */
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.UI;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Visitors;

namespace Fernmill.Game.Tests.Visitors;

/// <summary>The conversation dialog over one small conversation of three lines and three answers.</summary>
public sealed class SmokerTalkingTests : UiHost
{
    private static readonly SmokerTalkingConfig Talk = new()
    {
        sentence =
        [
            new StuSmokerSingleSentence { speaker = Speaker.Smoker, sentence = "S1" },
            new StuSmokerSingleSentence { speaker = Speaker.Self, sentence = "S2" },
            new StuSmokerSingleSentence { speaker = Speaker.Smoker, sentence = "S3" },
        ],
        answers =
        [
            new StuSmokerSingleAnswer { isMoreReward = true, answer = "A1", responce = "R1" },
            new StuSmokerSingleAnswer { isMoreReward = false, answer = "A2", responce = "R2" },
            new StuSmokerSingleAnswer { isMoreReward = false, answer = "A3", responce = "R3" },
        ],
    };

    public SmokerTalkingTests()
    {
        // The fixed seed makes the shuffles repeat from run to run; the count of distinct orders
        // further down depends on it.
        GameRandom.Seed(3);
        Catalogue.RegisterInstance("OnlyTalk", Talk, SmokerTalkingConfig.Label);
        VisitorTemplates.Register(Catalogue);
        Settle(DialogCanvasController.Initialize());
    }

    public override void Dispose()
    {
        // The conversation system and the random source are static, so both are reset before the
        // next test can see them.
        SmokerTalkingSystem.Reset();
        GameRandom.Reset();
        base.Dispose();
    }

    private DialogSmokerTalkingController Open()
    {
        var smoker = new GameObject("dealer_b1", Host.World);
        Settle(DialogSmokerTalkingController.OpenSmokerTalking(smoker, null, null));
        Run(30);
        return (DialogSmokerTalkingController)Dialog(DialogsNames.DialogSmokerTalking);
    }

    [Fact]
    public void Lines_alternate_between_the_bubbles_and_the_answers_follow_the_last_one()
    {
        var talk = Open();
        var shown = new List<(bool Smoker, bool Self)>();
        for (var i = 0; i < Talk.sentence.Length; i++)
        {
            // Opening already shows the first line, so three lines need two clicks.
            if (i > 0)
            {
                Assert.True(talk.nextSentenceButton!.GameObject.ActiveSelf);
                Settle(talk.OnNextSentenceClick());
                Run(40);
            }
            shown.Add((talk.smokerDialog!.ActiveSelf, talk.selfDialog!.ActiveSelf));
        }
        Assert.Equal([(true, false), (false, true), (true, false)], shown);
        Assert.Equal("S3", talk.textSmoker!.Content);
        Assert.True(talk.answerButtons!.ActiveSelf);
        Assert.False(talk.nextSentenceButton!.GameObject.ActiveSelf);

        // Index 1 is a place in the shuffled order, so the expected reply is read from the same
        // entry and not written as R2.
        talk.OnAnswered(talk.ShownAnswers[1]);
        Run(40);
        Assert.False(talk.answerButtons.ActiveSelf);
        Assert.Equal(talk.ShownAnswers[1].responce, talk.textSmoker.Content);
        Assert.True(talk.nextSentenceButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void Openings_show_the_answers_in_orders_that_vary_and_keep_every_answer()
    {
        var orders = new HashSet<string>();
        for (var n = 0; n < 12; n++)
        {
            var talk = Open();
            for (var i = 1; i < Talk.sentence.Length; i++)
            {
                Settle(talk.OnNextSentenceClick());
                Run(40);
            }
            var order = talk.ShownAnswers.Select(a => a.answer).ToList();
            // Sorting first shows that no answer is lost or doubled, whatever the order; the
            // labels are then compared unsorted.
            Assert.Equal(["A1", "A2", "A3"], order.Order());
            var labels = talk.buttons.Select(b => b.Transform.GetChild(0).GameObject.GetComponent<Engine.UI.Text>()!.Content);
            Assert.Equal(order, labels);
            orders.Add(string.Join(",", order));
            talk.Close();
            Run(30);
        }
        Assert.True(orders.Count >= 3, string.Join(" | ", orders));
    }

    /// <summary>
    /// The cases fit one diamond per started fifth of the load for the liked answer, and per
    /// started two fifths otherwise: 0.5 / 0.2 = 2.5 gives 3, 0.4 / 0.4 = 1 gives 1, and 0.41 just
    /// tips over to 2.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 0)]
    [InlineData(1f, true, 5)]
    [InlineData(1f, false, 3)]
    [InlineData(0.5f, true, 3)]
    [InlineData(0.4f, false, 1)]
    [InlineData(0.41f, false, 2)]
    public void The_smoker_pays_more_for_a_fuller_load_and_the_answer_he_likes(float fill, bool isMoreReward, int diamonds) =>
        Assert.Equal(diamonds, DialogSmokerTalkingController.RewardFor(fill, isMoreReward));

    /// <summary>
    /// A line takes words while they fit: "Only if you" has 11 characters, and adding "tell" would
    /// pass 12. A word longer than the limit stays whole on a line of its own.
    /// </summary>
    [Theory]
    [InlineData("Only if you tell me a joke.", 12, "Only if you\ntell me a\njoke.")]
    [InlineData("Short", 30, "Short")]
    [InlineData("Supercalifragilistic word", 10, "Supercalifragilistic\nword")]
    public void Bubble_text_breaks_at_spaces(string text, int chars, string wrapped) =>
        Assert.Equal(wrapped, DialogSmokerTalkingController.Wrap(text, chars));
}
