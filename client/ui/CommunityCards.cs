using System.Globalization;
using System.Numerics;
using Lumorin.Art;
using Lumorin.Core;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Lang;
using Lumorin.Shared;

namespace Lumorin.Ui;

/// <summary>
/// The select screen's "Community" tab: the three sorts over the card row, one card per listed stage
/// (name, author, difficulty and tempo, likes and plays, and what pressing it does: download, with a
/// bar, or play), each with "Like" and "Report" (a first press only asks "Report?"), and "More
/// stages" at the end while pages follow. Offline, signed out or before the first page, a note card
/// says why, followed by the stages already downloaded, which play offline too.
/// </summary>
public sealed class CommunityCards
{
    public static string Caption => Tr.Get("community.tab");
    /// <summary>The sorts' captions, in the language in use.</summary>
    public static string[] SortNames => [Tr.Get("community.sort_new"), Tr.Get("community.sort_liked"), Tr.Get("community.sort_played")];

    /// <summary>What the tab asks of the game; ids are the stages' community ids.</summary>
    public sealed record Actions(CommunityShelf Shelf, Action<string> Sort, Action More, Action<string> Download, Action<string> Play,
        Action<string> Like, Action<string> Report, Action Retry);

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static readonly Vector2 MidLeft = new(0, 0.5f);

    private readonly Dictionary<string, (RectTransform Bar, RectTransform Fill)> _bars = new(StringComparer.Ordinal);

    /// <summary>The card buttons in focus order, each with the slot it sits in.</summary>
    public readonly List<(Button Button, int Slot)> Buttons = [];

    /// <summary>The sort pills, in order.</summary>
    public readonly List<Button> Sorts = [];

    public int Slots { get; private set; }

    public CommunityCards(UiNode safe, UiNode cards, StageCatalog catalog, Actions actions)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(actions);
        CommunityShelf shelf = actions.Shelf;
        float x = 420;
        for (int i = 0; i < SortNames.Length; i++)
        {
            bool on = shelf.Sort == CommunityWire.Sorts[i];
            string sort = CommunityWire.Sorts[i];
            var pill = UiKit.Button("Sort" + i.ToString(Inv), safe, SortNames[i], 26, on ? null : () => actions.Sort(sort), UiKit.Pill(),
                on ? Ui.Yellow : Ui.Glass, on ? Ui.Ink : UiKit.WithAlpha(Ui.Cream, 0.85f), 10);
            float w = 15 * SortNames[i].Length + 60;
            UiKit.Place(pill.Rect, new Vector2(0, 1), new Vector2(x, -176), new Vector2(w, 54));
            x += w + 18;
            Sorts.Add(pill);
        }

        int slot = 0;
        if (shelf.Note is { } note)
        {
            Buttons.Add((NoteCard(cards, slot++, note, shelf, actions.Retry), 0));
            List<CommunityWire.StageJ> kept = shelf.DownloadedNotShown();
            for (int i = 0; i < kept.Count; i++)
                Buttons.Add((StageCard(cards, "Downloaded" + (i + 1).ToString(Inv), kept[i], catalog, slot++, actions, false), slot - 1));
        }
        else
        {
            for (int i = 0; i < shelf.Stages.Count; i++)
            {
                CommunityWire.StageJ stage = shelf.Stages[i];
                int at = slot++;
                Buttons.Add((StageCard(cards, CommunityShelf.CardName(i), stage, catalog, at, actions, true), at));
                string n = (i + 1).ToString(Inv);
                Buttons.Add((LikeButton(cards, n, stage, at, actions), at));
                Buttons.Add((ReportButton(cards, n, stage, at, actions), at));
            }
            if (shelf.HasMore)
                Buttons.Add((MoreCard(cards, slot++, shelf.Busy, actions.More), slot - 1));
        }
        Slots = slot;
    }

    /// <summary>Fills the bar of a stage's card (0..1); below 0 hides it.</summary>
    public void SetProgress(string id, float fraction)
    {
        if (!_bars.TryGetValue(id, out var bar))
            return;
        bar.Bar.Node.Active = fraction >= 0;
        bar.Fill.AnchorMax = new Vector2(Math.Clamp(fraction, 0, 1), 1);
    }

    /// <summary>How full a stage's bar is, or -1 when it is hidden or the stage has no card.</summary>
    public float BarOf(string id) => _bars.TryGetValue(id, out var bar) && bar.Bar.Node.Active ? bar.Fill.AnchorMax.X : -1;

    /// <summary>A stage's name as its card shows it: up to 26 characters, a longer one cut to 25 and "…".</summary>
    public static string ShortName(string? name) =>
        string.IsNullOrWhiteSpace(name) ? Tr.Get("community.untitled") : name.Length > 26 ? name[..25].TrimEnd() + "…" : name;

    /// <summary>The server's difficulty figure as a player reads it ("Difficulty 31.9"); a word ("easy") as it is.</summary>
    public static string DifficultyText(string? difficulty) =>
        string.IsNullOrWhiteSpace(difficulty) ? Tr.Get("community.difficulty", ("value", "?"))
        : double.TryParse(difficulty, NumberStyles.Float, Inv, out _) ? Tr.Get("community.difficulty", ("value", difficulty))
        : difficulty.Length > 16 ? difficulty[..15] + "…" : difficulty;

    /// <summary>"by name" with a name of any length, cut to what a card shows.</summary>
    public static string ByLine(string? author) =>
        Tr.Get("community.by", ("author", string.IsNullOrWhiteSpace(author) ? Tr.Get("community.a_player") : author.Length > 24 ? author[..23] + "…" : author));

    public static string Counts(int likes, int plays) =>
        Tr.Count("community.likes", likes, ("count", Tr.Whole(likes))) + " · " + Tr.Count("community.plays", plays, ("count", Tr.Whole(plays)));

    /// <summary>What pressing the card does, with the player's record once it is installed.</summary>
    public static string ActionLine(CommunityWire.StageJ stage, LevelDef? installed)
    {
        ArgumentNullException.ThrowIfNull(stage);
        if (installed == null)
        {
            long bytes = stage.Pack.Stages.Sum(static s => Math.Max(0, s.LevelBytes) + Math.Max(0, s.MusicBytes));
            return Tr.Get("select.download", ("size", SelectScreen.DownloadSize(bytes)));
        }
        if (Progress.Cleared(installed))
            return Tr.Get("community.play_cleared", ("score", Tr.Whole(Progress.BestScore(installed))));
        return Progress.Attempts(installed) > 0 ? Tr.Get("community.play_best", ("percent", Progress.BestPercent(installed))) : Tr.Get("community.play");
    }

    private Button StageCard(UiNode cards, string name, CommunityWire.StageJ stage, StageCatalog catalog, int slot, Actions actions, bool listed)
    {
        string id = stage.Id;
        bool installed = CommunityShelf.IsInstalled(stage);
        int index = installed ? catalog.IndexOf(CommunityShelf.LevelId(stage)) : -1;
        LevelDef? def = index >= 0 ? catalog.Stages[index] : null;
        Vector4 face = string.IsNullOrEmpty(stage.Pack.Color) ? Theme.Hex("#3a86ff") : Theme.Hex(stage.Pack.Color);
        var card = UiKit.Button(name, cards, "", 28, () =>
        {
            if (def != null)
                actions.Play(id);
            else
                actions.Download(id);
        }, UiKit.Round(), face, Vector4.One);
        Slot(card.Rect, slot);
        UiNode f = card.Target!.Node;
        Vector4 ink = Legibility.TextOn(face);
        bool pale = ink != Vector4.One;
        var title = Line(f, "Name", ShortName(stage.Name), 42, ink, pale, -24, 56);
        title.BestFit = true;
        title.MinSize = 24;
        title.MaxSize = 42;
        Line(f, "Author", ByLine(stage.Author), 26, ink, pale, -84, 36);
        var sub = Line(f, "Sub", Tr.Get("select.stage_sub", ("difficulty", DifficultyText(stage.Difficulty)), ("bpm", stage.Bpm)), 26, ink, pale, -122, 36);
        sub.BestFit = true;
        sub.MinSize = 18;
        sub.MaxSize = 26;
        Line(f, "Counts", Counts(stage.Likes, stage.Plays), 26, ink, pale, -160, 36);
        var action = Shade(UiKit.Label("Stat", f, ActionLine(stage, def), 28, ink, TextAlign.LowerLeft, FontStyle.Bold), pale);
        UiKit.Place(action.Rect, Vector2.Zero, new Vector2(36, listed ? 86 : 30), new Vector2(380, 40));
        action.BestFit = true;
        action.MinSize = 20;
        action.MaxSize = 28;

        var bar = UiKit.Image("Bar", f, UiKit.WithAlpha(Theme.Ink, 0.45f), UiKit.Pill());
        UiKit.Place(bar.Rect, new Vector2(0.5f, 0), new Vector2(0, listed ? 130 : 74), new Vector2(360, 16));
        var fill = UiKit.Image("Fill", bar.Node, Vector4.One, UiKit.Pill());
        fill.Rect.AnchorMin = Vector2.Zero;
        fill.Rect.AnchorMax = new Vector2(0, 1);
        fill.Rect.Pivot = Vector2.Zero;
        fill.Rect.AnchoredPosition = Vector2.Zero;
        fill.Rect.SizeDelta = Vector2.Zero;
        _bars[id] = (bar.Rect, fill.Rect);
        SetProgress(id, actions.Shelf.ProgressOf(id));
        return card;
    }

    // The card's two small buttons sit over its bottom edge: later siblings take the pointer first.
    private static Button LikeButton(UiNode cards, string n, CommunityWire.StageJ stage, int slot, Actions actions)
    {
        string id = stage.Id;
        Vector4 face = stage.Liked ? Theme.Hex("#c2185b") : UiKit.WithAlpha(Ui.Ink, 0.55f);
        var like = UiKit.Button("Like" + n, cards, stage.Liked ? Tr.Get("community.liked") : Tr.Get("community.like"), 26, () => actions.Like(id), UiKit.Pill(), face, Vector4.One, 6);
        UiKit.Place(like.Rect, MidLeft, new Vector2(100 + SelectScreen.SlotWidth * slot + 24, -170 + 20 + 26), new Vector2(150, 52));
        return like;
    }

    private static Button ReportButton(UiNode cards, string n, CommunityWire.StageJ stage, int slot, Actions actions)
    {
        string id = stage.Id;
        bool done = actions.Shelf.IsReported(id);
        bool armed = false;
        Button? b = null;
        b = UiKit.Button("Report" + n, cards, done ? Tr.Get("community.reported_caption") : Tr.Get("community.report"), 26, () =>
        {
            if (armed)
            {
                actions.Report(id);
                return;
            }
            armed = true;
            Label caption = b!.Target!.Node.Find("Label")!.GetComponent<Label>()!;
            caption.Text = Tr.Get("community.report_confirm");
            b.Target!.Node.GetComponent<Image>()!.Color = Ui.Danger;
        }, UiKit.Pill(), UiKit.WithAlpha(Ui.Ink, 0.55f), UiKit.WithAlpha(Vector4.One, done ? 0.6f : 1), 6);
        b.Interactable = !done;
        UiKit.Place(b.Rect, MidLeft, new Vector2(100 + SelectScreen.SlotWidth * slot + 440 - 24 - 170, -170 + 20 + 26), new Vector2(170, 52));
        return b;
    }

    private static Button NoteCard(UiNode cards, int slot, string note, CommunityShelf shelf, Action retry)
    {
        // Offline there is nothing to try again; signed out or refused, a press asks once more.
        bool canRetry = shelf.Online && note != CommunityShelf.Loading && note != CommunityShelf.NoneYet;
        var card = UiKit.Button("CommunityNote", cards, "", 28, canRetry ? retry : null, UiKit.Round(), UiKit.WithAlpha(Ui.Ink, 0.9f), Ui.Cream);
        Slot(card.Rect, slot);
        UiNode f = card.Target!.Node;
        Vector4 faint = UiKit.WithAlpha(Ui.Cream, 0.85f);
        var head = UiKit.Label("Text", f, Tr.Get("community.stages"), 40, Ui.Cream, TextAlign.MiddleCenter, FontStyle.Bold);
        UiKit.Place(head.Rect, new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(400, 60));
        var sub = UiKit.Label("Sub", f, note, 28, faint, TextAlign.MiddleCenter, FontStyle.Bold);
        UiKit.Place(sub.Rect, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(380, 130));
        sub.RichText = false;
        sub.Wrap = true;
        sub.BestFit = true;
        sub.MinSize = 20;
        sub.MaxSize = 28;
        if (canRetry)
        {
            var again = UiKit.Label("Retry", f, Tr.Get("community.try_again"), 24, Ui.Yellow, TextAlign.MiddleCenter, FontStyle.Bold);
            UiKit.Place(again.Rect, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(380, 36));
        }
        return card;
    }

    private static Button MoreCard(UiNode cards, int slot, bool busy, Action more)
    {
        var card = UiKit.Button("MoreStages", cards, "", 28, busy ? null : more, UiKit.Round(), Ui.Glass, Ui.Cream);
        Slot(card.Rect, slot);
        var text = UiKit.Label("Text", card.Target!.Node, busy ? CommunityShelf.Loading : Tr.Get("community.more"), 40, UiKit.WithAlpha(Ui.Cream, 0.85f),
            TextAlign.MiddleCenter, FontStyle.Bold);
        UiKit.Place(text.Rect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 120));
        text.Wrap = true;
        return card;
    }

    private static RectTransform Slot(RectTransform rect, int slot) =>
        UiKit.Place(rect, MidLeft, new Vector2(100 + SelectScreen.SlotWidth * slot, 0), new Vector2(440, 340));

    // Names and authors are other players' words: shown as typed, never read as markup.
    private static Label Line(UiNode face, string name, string text, int size, Vector4 ink, bool pale, float y, float height)
    {
        var l = UiKit.Label(name, face, text, size, ink, TextAlign.MiddleLeft, FontStyle.Bold);
        l.RichText = false;
        UiKit.Place(l.Rect, new Vector2(0, 1), new Vector2(34, y), new Vector2(380, height));
        return Shade(l, pale);
    }

    /// <summary>White text on a card's colour gets a soft shadow; dark text on a pale face reads without one.</summary>
    private static Label Shade(Label l, bool pale) => pale ? l : Ui.Shadowed(l, 2);
}
