using System.Globalization;
using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Lang;

namespace Lumorin.Ui;

/// <summary>The title's banner for the day's challenge: stage, goal, streak and reward, or "Done!" once completed.</summary>
public static class DailyCard
{
    public static Button Build(UiNode parent, DailyChallenge c, Vector2 anchor, Vector2 pos, Vector2 size, Action? onPlay)
    {
        ArgumentNullException.ThrowIfNull(c);
        bool done = c.Done;
        // Nearly opaque: the scenery's windows and roofs showing through made its lines hard to read.
        Vector4 deep = Theme.Hex("#2a1238");
        Vector4 faceColour = UiKit.WithAlpha(done ? Vector4.Lerp(deep, Ui.Teal, 0.22f) : deep, 0.96f);
        var card = UiKit.Button("Daily", parent, "", 28, () =>
        {
            // Read again at the press: the challenge may have been completed since the card was built.
            if (!c.Done)
                onPlay?.Invoke();
        }, UiKit.Round(), faceColour, Ui.Cream);
        UiKit.Place(card.Rect, anchor, pos, size);
        UiNode f = card.Target!.Node;
        float w = size.X;
        Vector2 topLeft = new(0, 1), right = new(1, 0.5f), left = new(0, 0.5f);

        int streak = Daily.Streak(c.Date);
        string head = Tr.Get("daily.head") + (streak > 0
            ? "   <color=#ff9f45>" + Tr.Count("daily.streak", streak) + "</color>"
            : "");
        var headLabel = UiKit.Label("Head", f, head, 28, Ui.Yellow, TextAlign.MiddleLeft, FontStyle.Bold);
        headLabel.RichText = true;
        UiKit.Place(headLabel.Rect, topLeft, new Vector2(30, -14), new Vector2(w - 280, 40));
        var stage = UiKit.Label("Stage", f, c.Stage.Name ?? c.Stage.Id ?? "", 40, Ui.Cream, TextAlign.MiddleLeft, FontStyle.Bold);
        UiKit.Place(stage.Rect, topLeft, new Vector2(30, -56), new Vector2(w - 280, 50));
        var goal = UiKit.Label("Goal", f, c.GoalText, 28, UiKit.WithAlpha(Ui.Cream, 0.9f), TextAlign.UpperLeft);
        UiKit.Place(goal.Rect, topLeft, new Vector2(30, -106), new Vector2(w - 280, 40));

        if (done)
        {
            // Labels take colour and bold tags only: the smaller second line is a label of its own.
            var mark = UiKit.Label("Done", f, Tr.Get("daily.done"), 40, Ui.Yellow, TextAlign.UpperCenter, FontStyle.Bold);
            UiKit.Place(mark.Rect, right, new Vector2(-30, 0), new Vector2(230, 110));
            var tomorrow = UiKit.Label("Tomorrow", mark.Node, Tr.Get("daily.new_one_tomorrow"), 24, Ui.Yellow, TextAlign.LowerCenter, FontStyle.Bold);
            UiKit.Stretch(tomorrow.Rect);
        }
        else
        {
            var reward = UiKit.Image("Reward", f, Ui.Yellow, UiKit.Pill());
            UiKit.Place(reward.Rect, right, new Vector2(-30, 0), new Vector2(220, 80));
            var coin = UiKit.Image("Coin", reward.Node, Vector4.One, CharacterArt.Coin);
            UiKit.Place(coin.Rect, left, new Vector2(12, 0), new Vector2(56, 56));
            var text = UiKit.Label("Text", reward.Node, "+" + c.Reward.ToString(CultureInfo.InvariantCulture), 38, Ui.Ink,
                TextAlign.MiddleCenter, FontStyle.Bold);
            UiKit.Place(text.Rect, left, new Vector2(72, 0), new Vector2(140, 70));
        }
        return card;
    }
}
