/*
 * Checks the daily challenge card on the title screen for a fixed date. Each test writes the last
 * completed day and the streak to Prefs, then calls Build, and reads the texts from the finished
 * card. The order matters, because the card is not refreshed after it is built. A press at the end
 * shows whether the card still starts a game.
 */
using System.Numerics;
using Lumorin.Engine.Storage;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Tests.Art;
using Lumorin.Tests.Economy;
using Lumorin.Ui;
using static Lumorin.Tests.Ui.ScreenTaps;

namespace Lumorin.Tests.Ui;

[Collection(CharacterArtCollection.Name)]
public class DailyCardTests : FreshPrefs
{
    private const string Today = "2025-03-10";

    /// <summary>
    /// The plays list is shared with the click callback, so a test sees presses made after this
    /// method has returned; a returned int would stay at 0.
    /// </summary>
    private static (UiSystem, UiNode, List<int>) Build()
    {
        var sys = NewSystem();
        var challenge = DailyChallenge.For(Today, Catalog(3))!;
        var plays = new List<int>();
        var canvas = UiKit.Canvas("TitleScreen", sys.Root, 50).Node;
        var card = DailyCard.Build(canvas, challenge, new Vector2(0, 1), new Vector2(120, -770), new Vector2(1075, 160), () => plays.Add(1));
        return (sys, card.Node, plays);
    }

    /// <summary>
    /// A streak counts when the last day done was yesterday: 3 days raise the reward from 80 to
    /// 140. Three days ago is too late, so a stored 6 is ignored.
    /// </summary>
    [Theory]
    [InlineData("", 0, "TODAY'S CHALLENGE", "+80")]
    [InlineData("2025-03-09", 3, "TODAY'S CHALLENGE   <color=#ff9f45>3-day streak</color>", "+140")]
    [InlineData("2025-03-07", 6, "TODAY'S CHALLENGE", "+80")]
    public void AFreshDayShowsTheStreakStillAliveAndItsReward(string lastDone, int streak, string head, string reward)
    {
        if (lastDone.Length > 0)
        {
            Prefs.SetString(Daily.DoneKey, lastDone);
            Prefs.SetInt(Daily.StreakKey, streak);
        }
        var (sys, card, plays) = Build();
        Assert.Equal(head, Text(card.FindDeep("Head")!));
        Assert.Equal("Stage 1", Text(card.FindDeep("Stage")!));
        Assert.Equal(reward, Text(card.FindDeep("Reward")!.Find("Text")!));
        Assert.Null(card.FindDeep("Done"));
        Press(sys, card);
        Assert.Single(plays);
    }

    [Fact]
    public void ADoneDayShowsDoneAndTheCardDoesNothing()
    {
        // With today already done the streak of 2 still shows, but the reward gives way to the
        // done texts.
        Prefs.SetString(Daily.DoneKey, Today);
        Prefs.SetInt(Daily.StreakKey, 2);
        var (sys, card, plays) = Build();
        Assert.Equal("TODAY'S CHALLENGE   <color=#ff9f45>2-day streak</color>", Text(card.FindDeep("Head")!));
        Assert.Equal("Done!", Text(card.FindDeep("Done")!));
        Assert.Equal("New one tomorrow", Text(card.FindDeep("Tomorrow")!));
        Assert.Null(card.FindDeep("Reward"));
        Press(sys, card);
        Assert.Empty(plays);
    }
}
