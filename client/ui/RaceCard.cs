/*
 * Draws a card for one stage's weekly race in two steps: the constructor builds the frame with a
 * loading line and asks Race.Load for the race, then Show replaces the body when the answer
 * arrives. Show lists the top entries, lets OwnLine pick the player's text and colour, and puts
 * that line in a pill at the bottom. The rank read from Race.SeenRank is overwritten on each
 * answer that includes the player, so the next answer is compared with this one. Tick rewrites the
 * time left and has to be called by whoever owns the card.
 */
using System.Globalization;
using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Lang;
using Lumorin.Online;

namespace Lumorin.Ui;

/// <summary>The title's card of the next stage's weekly race: the top 3, the time left, and where the player stands.</summary>
public sealed class RaceCard
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private readonly RectTransform _body;
    private readonly Label _left;
    /// <summary>
    /// Empty when the stage has no id; the same value keys the load and the remembered rank, so
    /// both speak of one board.
    /// </summary>
    private readonly string _stageId;

    /// <summary>
    /// Race.Load comes last because its answer goes to Show, which writes into _body; Tick before
    /// it fills the time label, which is created blank.
    /// </summary>
    public RaceCard(UiNode parent, LevelDef stage, Vector2 anchor, Vector2 pos, Action? onOpen)
    {
        _stageId = stage.Id ?? "";
        var card = UiKit.Button("RaceCard", parent, "", 30, onOpen, UiKit.Round(), UiKit.WithAlpha(Theme.Hex("#2a1238"), 0.88f), Ui.Cream);
        UiKit.Place(card.Rect, anchor, pos, new Vector2(600, 400));
        Root = card.Rect;
        UiNode f = card.Target!.Node;
        var band = UiKit.Image("Band", f, Ui.Yellow, UiKit.Round());
        band.Kind = ImageKind.Sliced;
        UiKit.Place(band.Rect, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(580, 64));
        Place(UiKit.Label("Head", band.Node, Tr.Get("race_card.weekly_race"), 34, Ui.Ink, TextAlign.MiddleLeft, FontStyle.Bold), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(300, 64));
        _left = Place(UiKit.Label("Left", band.Node, "", 28, Ui.Ink, TextAlign.MiddleRight, FontStyle.Bold), new Vector2(1, 0.5f), new Vector2(-22, 0), new Vector2(300, 64));
        Place(UiKit.Label("Stage", f, Tr.Get("race_card.top_3", ("stage", stage.Name ?? _stageId)), 28, UiKit.WithAlpha(Ui.Cream, 0.75f), TextAlign.MiddleLeft),
            new Vector2(0, 1), new Vector2(30, -82), new Vector2(540, 44));
        // Holds what depends on the answer, so Show can empty it without touching the band and the
        // stage line.
        _body = UiKit.Stretch(UiKit.Rect("Body", f));
        Place(UiKit.Label("Loading", _body.Node, Tr.Get("race_card.loading"), 30, UiKit.WithAlpha(Ui.Cream, 0.6f), TextAlign.MiddleCenter, FontStyle.Bold),
            new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(600, 60));
        Tick();
        Race.Load(_stageId, PeriodKind.Weekly, Show);
    }

    public RectTransform Root { get; }

    private static Label Place(Label l, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        UiKit.Place(l.Rect, anchor, pos, size);
        return l;
    }

    public void Tick()
    {
        // The owner may still be ticking after the card's nodes are gone, and the label must not
        // be written then.
        if (!_left.Node.IsDestroyed)
            _left.Text = Ranking.Boards.Current(PeriodKind.Weekly).LeftText + "  ›";
    }

    /// <summary>
    /// Replaces the body with the answer: an error shows the offline line and stops, while an empty
    /// board shows its message and still goes on to the player's own line.
    /// </summary>
    public void Show(RaceInfo race)
    {
        // The answer can arrive after the card was destroyed, and building rows would then hang
        // them on a dead node.
        if (_body.Node.IsDestroyed)
            return;
        // Walks a copy, since destroying a child can change the list being read.
        foreach (UiNode child in _body.Node.Children.ToArray())
            child.Destroy();
        if (race.Error != null)
        {
            Place(UiKit.Label("Error", _body.Node, Tr.Get("race_card.offline"), 30, UiKit.WithAlpha(Ui.Cream, 0.7f), TextAlign.MiddleCenter, FontStyle.Bold),
                new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(600, 60));
            return;
        }
        if (race.Top.Count == 0)
        {
            Place(UiKit.Label("Empty", _body.Node, Tr.Get("race_card.nobody"), 30, Ui.Cream, TextAlign.MiddleCenter, FontStyle.Bold),
                new Vector2(0.5f, 1), new Vector2(0, -152), new Vector2(600, 120));
        }
        // Rows step down by 58, their own height, so three of them start at -132, -190 and -248.
        float y = -132;
        foreach (LeaderboardEntry e in race.Top)
        {
            Vector4 colour = e.IsMe ? Ui.Yellow : Ui.Cream;
            RectTransform row = UiKit.Place(UiKit.Rect("Row" + e.Rank.ToString(Inv), _body.Node), new Vector2(0, 1), new Vector2(0, y), new Vector2(600, 58));
            Race.Medal(row.Node, e.Rank, new Vector2(28, 0), 46, colour);
            RankingScreen.Flag(row.Node, e.Country, 84, 0, 0.7f);
            RankingScreen.Avatar(row.Node, e.AvatarCharacter, 138, 0, 48, photoUrl: e.PhotoUrl);
            Place(UiKit.Label("Name", row.Node, e.IsMe ? Tr.Get("ranking.me", ("name", Race.Short(e.Nickname, 12))) : Race.Short(e.Nickname, 12), 32, colour, TextAlign.MiddleLeft, FontStyle.Bold),
                new Vector2(0, 0.5f), new Vector2(196, 0), new Vector2(220, 58));
            Place(UiKit.Label("Score", row.Node, Tr.Whole(e.Score), 32, colour, TextAlign.MiddleRight, FontStyle.Bold),
                new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(200, 58));
            y -= 58;
        }
        // The old rank has to be read before SetSeenRank overwrites it below; the other way round,
        // the change would come out as none.
        int before = Race.SeenRank(PeriodKind.Weekly, _stageId);
        string line = OwnLine(race, before, out Vector4 colourLine);
        if (race.Me != null)
            Race.SetSeenRank(PeriodKind.Weekly, _stageId, race.Me.Rank);
        // An empty line means no board and no own entry, so no pill is drawn.
        if (line.Length == 0)
            return;
        var you = UiKit.Image("You", _body.Node, colourLine, UiKit.Round());
        you.Kind = ImageKind.Sliced;
        UiKit.Place(you.Rect, new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(572, 66));
        var text = UiKit.Label("Text", you.Node, line, 28, Ui.Cream, TextAlign.MiddleCenter, FontStyle.Bold);
        text.RichText = true;
        // The longest lines ("Not on the board yet · beat 624,240 for the top 3") shrink to stay inside the pill.
        text.BestFit = true;
        text.MinSize = 18;
        text.MaxSize = 28;
        UiKit.Stretch(text.Rect);
        text.Rect.OffsetMin = new Vector2(24, 0);
        text.Rect.OffsetMax = new Vector2(-24, 0);
    }

    /// <summary>The player's own line: #1, a rank with its change and what is next, or how to get on the board.</summary>
    public static string OwnLine(RaceInfo race, int before, out Vector4 colour)
    {
        if (race.Me is { Rank: 1 })
        {
            colour = UiKit.WithAlpha(Race.Gold, 0.3f);
            return Tr.Get("race_card.first", ("change", Race.Delta(before, 1)), ("left", race.Period?.LeftText ?? ""));
        }
        if (race.Me is { } me)
        {
            // A larger rank number is a worse place: before 2 and now 4 counts as passed, before 5
            // and now 4 does not. A before of 0 or less means no earlier rank to compare.
            bool passed = before > 0 && before < me.Rank;
            // Being passed takes the tail over the score needed to overtake the rival; with
            // neither, the line ends after the rank.
            string tail = passed ? " · " + Tr.Get("race_card.passed")
                : race.Rival != null ? " · " + Tr.Get("ranking.to_pass", ("gap", Tr.Whole(race.Gap)), ("rank", race.Rival.Rank)) : "";
            colour = UiKit.WithAlpha(passed ? Theme.Hex("#ff6b6b") : Ui.Teal, 0.35f);
            return Tr.Get("race_card.you", ("rank", me.Rank), ("change", Race.Delta(before, me.Rank))) + tail;
        }
        colour = UiKit.WithAlpha(Ui.Cream, 0.14f);
        if (race.Top.Count == 0)
            return "";
        // With three or more on the board the score to beat is the last listed one; with fewer, a
        // place is still open and no score is named.
        return race.Top.Count >= 3
            ? Tr.Get("race_card.not_on_board", ("score", Tr.Whole(race.Top[^1].Score)))
            : Tr.Get("race_card.join_top_3");
    }
}
