/*
 * Builds the wardrobe's fixed layout once in the constructor; after that, only the cards are
 * remade. ShowTab destroys and recreates them, forms a new keyboard ring, picks the item in focus
 * and ends in Refresh. The shared state is _focus, which is only a try-on: the store changes when
 * Act or TakeOffFocused runs, and both then report the new look and refresh. Refresh reads
 * Wardrobe and Look afresh and repaints the figure, captions and cards from them. Tick has to be
 * called with the elapsed seconds, since it drives the keyboard, the hop and the toast's end.
 */
using System.Globalization;
using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Lang;

namespace Lumorin.Ui;

/// <summary>
/// "Pets & Outfits": the character dressed in the current look hopping in a preview, four slot
/// tabs with a card per item, and one action button that wears, takes along, buys or says how to
/// earn the focused item. Tapping a card tries the item on before anything is bought. The screen
/// changes the store only through the wardrobe and reports every change through onChange.
/// </summary>
public sealed partial class WardrobeScreen : GameScreen
{
    // The least room this screen's layout needs; a large UI size with less shrinks it as a whole.
    private static readonly Vector2 FitDesign = new(1440, 1080);

    /// <summary>
    /// Seconds per hop. Tick's height curve, sin(2π·t), is back at zero exactly at t = 0.5, so
    /// another value here would make the figure jump or sink at the wrap unless that curve changes
    /// too.
    /// </summary>
    public const float Beat = 0.5f;
    /// <summary>
    /// Resting height of the figure below the preview's top; the hop in Tick is added to it.
    /// </summary>
    public const float FigureY = -160;
    /// <summary>
    /// Seconds a toast stays up before Tick gives its place back to the note.
    /// </summary>
    public const float ToastTime = 2.5f;

    public static readonly Vector2 FigureSize = new(236, 290);

    /// <summary>The tabs, each named by its English caption; the caption shown is the key's text.</summary>
    public static readonly IReadOnlyList<(CosmeticSlot Slot, string Caption, string Key)> Tabs =
    [
        (CosmeticSlot.Pet, "Pets", "wardrobe.tab_pets"), (CosmeticSlot.Head, "Hats", "wardrobe.tab_hats"), (CosmeticSlot.Face, "Glasses", "wardrobe.tab_glasses"),
        (CosmeticSlot.Neck, "Neck", "wardrobe.tab_neck"),
    ];

    private readonly CharacterDef _char;
    private readonly Action<Look>? _onChange;
    private readonly UiNode _safe;

    // The item cards' layer: a tight screen draws the whole grid smaller (each card's bounce keeps its own scale).
    private readonly RectTransform _grid;
    private readonly DressedFigure _figure;
    private readonly Label _name, _blurb, _coins, _toast, _note;
    private readonly Image _actionFace;
    private readonly Label _action;
    private readonly Button _actionButton;
    private readonly Button _takeOff;
    private readonly Button _back;
    /// <summary>
    /// The three tab arrays are indexed by position in Tabs, so their length must grow with it: a
    /// fifth tab would run past the end in the constructor.
    /// </summary>
    private readonly Image[] _tabFaces = new Image[4];
    private readonly Label[] _tabTexts = new Label[4];
    private readonly Button[] _tabButtons = new Button[4];
    /// <summary>
    /// Filled together by ShowTab in item order, so index k is the same card in both: the nodes are
    /// kept for destroying, the parts for repainting.
    /// </summary>
    private readonly List<UiNode> _cards = [];
    private readonly List<CardParts> _cardParts = [];
    private KeyboardFocus _keys = new();
    private CosmeticSlot _tab;
    private CosmeticDef? _focus;
    /// <summary>
    /// Seconds: _t runs on for the blink, _beatT wraps at Beat, and _toastT counts since the last
    /// toast. It starts at 9, past ToastTime, so no toast counts as showing at first.
    /// </summary>
    private float _t, _beatT, _toastT = 9;

    /// <summary>
    /// The parts of a card that depend on what is worn and owned, held so that Refresh can repaint
    /// them without searching the tree or rebuilding the card.
    /// </summary>
    private sealed record CardParts(CosmeticDef Item, Image Face, Label Name, Label Status, Image Coin);

    public WardrobeScreen(UiNode parent, CharacterDef character, Action<Look>? onChange, Action? onBack)
    {
        ArgumentNullException.ThrowIfNull(character);
        _char = character;
        _onChange = onChange;
        var canvas = UiKit.Canvas("WardrobeScreen", parent, 50);
        Root = canvas.Node;
        var dim = UiKit.Image("Dim", Root, UiKit.WithAlpha(Theme.Hex("#2a1238"), 0.86f));
        UiKit.Stretch(dim.Rect);
        // The backdrop takes touches itself, so a tap beside the controls doesn't reach what lies
        // beneath this screen.
        dim.CatchesTouches = true;
        _safe = Ui.FitRoot(canvas, FitDesign).Node;
        Vector2 topLeft = new(0, 1), topRight = new(1, 1), bottom = new(0.5f, 0), top = new(0.5f, 1);

        var title = UiKit.Label("Title", _safe, Tr.Get("wardrobe.pets_outfits"), 72, Ui.Cream, TextAlign.MiddleLeft, FontStyle.Bold);
        UiKit.Place(title.Rect, topLeft, new Vector2(100, -70), new Vector2(700, 100));
        _back = UiKit.Button("Back", _safe, Tr.Get("wardrobe.home"), 40, onBack, UiKit.Pill(), Ui.Glass, Ui.Cream, 28);
        UiKit.Place(_back.Rect, topRight, new Vector2(-70, -70), new Vector2(230, 104));
        var note = _note = UiKit.Label("Note", _safe, Tr.Get("wardrobe.hint"), 30,
            UiKit.WithAlpha(Ui.Cream, 0.7f), TextAlign.MiddleCenter, FontStyle.Bold);
        UiKit.Place(note.Rect, bottom, new Vector2(0, 40), new Vector2(1400, 60));
        _coins = CoinChip(_safe, topRight, new Vector2(-330, -80), out var coinChip, Wardrobe.Coins);
        _grid = UiKit.Stretch(UiKit.Rect("Grid", _safe));
        // Scaling works from the top left corner, which keeps the small grid lined up with the
        // small tabs: the first card's x of 800 × 0.68, plus the 16 offset set below, is 560,
        // where the first tab moves to.
        _grid.Pivot = new Vector2(0, 1);

        var preview = UiKit.Image("Preview", _safe, Ui.Glass, UiKit.Round());
        UiKit.Place(preview.Rect, new Vector2(0, 0.5f), new Vector2(100, -50), new Vector2(640, 740));
        UiNode pv = preview.Node;
        // The x of 40 is repeated in Tick, which writes the body's position anew as it animates;
        // change both together.
        _figure = new DressedFigure(pv, character, Look.Current(), top, new Vector2(40, FigureY), FigureSize, new Vector2(-190, -40));
        _name = Ui.Shadowed(UiKit.Label("Name", pv, "", 60, Ui.Yellow, TextAlign.MiddleCenter, FontStyle.Bold), 4);
        UiKit.Place(_name.Rect, top, new Vector2(0, -460), new Vector2(600, 80));
        _blurb = UiKit.Label("Blurb", pv, "", 28, Ui.Cream, TextAlign.UpperCenter);
        _blurb.Wrap = true;
        UiKit.Place(_blurb.Rect, top, new Vector2(0, -540), new Vector2(560, 70));
        _actionButton = UiKit.Button("Action", pv, "", 32, Act, UiKit.Pill(), Ui.Cream, Ui.Ink);
        UiKit.Place(_actionButton.Rect, bottom, new Vector2(0, 30), new Vector2(540, 92));
        _actionFace = (Image)_actionButton.Target!;
        // Depends on how UiKit.Button builds its tree: the target is the face image and the
        // caption is a child named "Label". Renaming that child makes this lookup, and the one for
        // the tabs, fail on null.
        _action = _actionFace.Node.Find("Label")!.GetComponent<Label>()!;
        _takeOff = UiKit.Button("TakeOff", pv, Tr.Get("wardrobe.take_off"), 26, TakeOffFocused, UiKit.Pill(), Ui.Glass, Ui.Cream, 12);
        UiKit.Place(_takeOff.Rect, topRight, new Vector2(-24, -24), new Vector2(170, 64));

        for (int k = 0; k < Tabs.Count; k++)
        {
            // A copy made inside the loop for the click handler to capture; k itself is shared by
            // all turns and would have its final value by the time of a click.
            var slot = Tabs[k].Slot;
            var tab = UiKit.Button("Tab " + Tabs[k].Caption, _safe, Tr.Get(Tabs[k].Key), 34, () => ShowTab(slot), UiKit.Pill(), Ui.Glass, Ui.Cream, 10);
            UiKit.Place(tab.Rect, topLeft, new Vector2(800 + 240 * k, -200), new Vector2(220, 84));
            _tabButtons[k] = tab;
            _tabFaces[k] = (Image)tab.Target!;
            _tabTexts[k] = _tabFaces[k].Node.Find("Label")!.GetComponent<Label>()!;
        }

        var toastBg = UiKit.Image("ToastBg", _safe, Ui.Cream, UiKit.Pill());
        UiKit.Place(toastBg.Rect, bottom, new Vector2(0, 40), new Vector2(1100, 80));
        // Has to stay a direct child of the background: Toast, ToastText and Tick show, test and
        // hide the whole strip through this label's parent.
        _toast = UiKit.Label("Toast", toastBg.Node, "", 34, Ui.Ink, TextAlign.MiddleCenter, FontStyle.Bold);
        UiKit.Stretch(_toast.Rect);
        toastBg.Node.Active = false;

        // A short canvas (a large UI size): a slimmer header, the preview and the grid drawn smaller
        // side by side, the tabs above the grid, and the note and the toast under the grid.
        var tight = _safe.AddComponent(new TightLayout { Design = new Vector2(1280, 720) });
        tight.Move(title.Rect, new Vector2(50, -30), new Vector2(620, 84)).Text(title, 64)
            .Move(_back.Rect, new Vector2(-40, -26), new Vector2(200, 88))
            .Move(coinChip.Rect, new Vector2(-270, -28))
            .Move(preview.Rect, new Vector2(40, -40)).Scale(preview.Rect, 0.76f)
            .Scale(_grid, 0.68f).When(on => _grid.AnchoredPosition = on ? new Vector2(16, 12) : Vector2.Zero)
            .Move(toastBg.Rect, new Vector2(-40, 14), new Vector2(680, 64), new Vector2(1, 0)).Text(_toast, 30)
            .Move(note.Rect, new Vector2(-40, 14), new Vector2(680, 64), new Vector2(1, 0)).When(on =>
            {
                // Follows the flag both ways, so the note may shrink to between 30 and 20 on a
                // tight screen and returns to its fixed size on a roomy one.
                note.BestFit = on;
                note.MinSize = 20;
                note.MaxSize = 30;
            });
        for (int k = 0; k < Tabs.Count; k++)
            tight.Move(_tabButtons[k].Rect, new Vector2(560 + 168 * k, -120), new Vector2(155, 70)).Text(_tabTexts[k], 30);

        // Comes last because it repaints the tabs, puts the action, take-off and back buttons in
        // the ring and refreshes the figure, so all of them must exist.
        ShowTab(CosmeticSlot.Pet);
    }

    /// <summary>The tab shown now.</summary>
    public CosmeticSlot Tab => _tab;

    /// <summary>The item on the preview and under the action button; null when none.</summary>
    public CosmeticDef? Focused => _focus;

    internal DressedFigure Figure => _figure;

    /// <summary>
    /// Rebuilds the cards even when the slot is already shown, and drops any try-on: the focus goes
    /// back to the slot's worn item, else its first, else null.
    /// </summary>
    public void ShowTab(CosmeticSlot slot)
    {
        _tab = slot;
        for (int k = 0; k < Tabs.Count; k++)
        {
            bool on = Tabs[k].Slot == slot;
            _tabFaces[k].Color = on ? Ui.Yellow : Ui.Glass;
            _tabTexts[k].Color = on ? Ui.Ink : Ui.Cream;
        }
        foreach (var card in _cards)
            card.Destroy();
        _cards.Clear();
        _cardParts.Clear();

        var items = Wardrobe.InSlot(slot);
        var cardButtons = new List<Button>(items.Count);
        Vector2 topLeft = new(0, 1), top = new(0.5f, 1), bottom = new(0.5f, 0);
        for (int k = 0; k < items.Count; k++)
        {
            var item = items[k];
            var button = UiKit.Button("Card " + item.Id, _grid.Node, "", 34, () => Focus(item), UiKit.Round(), Ui.Glass, Ui.Cream);
            // Three to a row, 330 units apart: item 4 is in column 1 of row 1, at x = 800 + 330 =
            // 1130 and y = -320 - 330 = -650.
            UiKit.Place(button.Rect, topLeft, new Vector2(800 + 330 * (k % 3), -320 - 330 * (k / 3)), new Vector2(300, 300));
            var face = (Image)button.Target!;
            UiNode f = face.Node;
            if (slot == CosmeticSlot.Pet)
            {
                var pet = UiKit.Image("Pet", f, Vector4.One, CharacterArt.Pet(item, 0));
                UiKit.Place(pet.Rect, top, new Vector2(0, -14), new Vector2(170, 170));
            }
            else
            {
                var body = UiKit.Image("Body", f, Vector4.One, CharacterArt.Body(_char, false));
                UiKit.Place(body.Rect, top, new Vector2(0, -16), new Vector2(138, 170));
                // A child stretched over the body, so the outfit drawn for this character covers
                // the same rectangle and follows the body if that is moved or resized.
                var piece = UiKit.Image("Piece", body.Node, Vector4.One, CharacterArt.Outfit(item, _char));
                UiKit.Stretch(piece.Rect);
            }
            var name = UiKit.Label("Name", f, item.Name, 34, Ui.Cream, TextAlign.MiddleCenter, FontStyle.Bold);
            UiKit.Place(name.Rect, bottom, new Vector2(0, 66), new Vector2(280, 46));
            var coin = UiKit.Image("Coin", f, Vector4.One, CharacterArt.Coin);
            UiKit.Place(coin.Rect, bottom, new Vector2(-50, 22), new Vector2(38, 38));
            var status = UiKit.Label("Status", f, "", 28, Ui.Yellow, TextAlign.MiddleCenter, FontStyle.Bold);
            UiKit.Place(status.Rect, bottom, new Vector2(0, 20), new Vector2(280, 42));
            _cards.Add(button.Node);
            _cardParts.Add(new CardParts(item, face, name, status, coin));
            cardButtons.Add(button);
        }
        RebuildKeys(cardButtons);

        // Set after RebuildKeys, so a focus that moving the old ring may have set there is
        // replaced.
        _focus = Wardrobe.Equipped(slot) ?? (items.Count > 0 ? items[0] : null);
        Refresh();
    }

    // The action first, so one key press acts on the focused item; then the cards, the tabs and the rest.
    private void RebuildKeys(List<Button> cards)
    {
        // The old ring goes onto a card of the old tab, which has just been destroyed with it.
        _keys.MoveTo(1);
        // A new ring also leaves behind the old one's Moved handler, so handlers don't pile up
        // with each tab change.
        _keys = new KeyboardFocus();
        // The order of adding sets the indices that Focus and the handler below count on: with 6
        // cards, 0 is the action, 1 to 6 the cards, 7 to 10 the tabs, 11 take-off and 12 back.
        _keys.Add(_actionButton);
        foreach (var b in cards)
            _keys.Add(b);
        foreach (var b in _tabButtons)
            _keys.Add(b);
        _keys.Add(_takeOff);
        _keys.Add(_back);
        // A card in focus is tried on: the keyboard's ring is the only mark of it.
        _keys.Moved += i =>
        {
            // Ring position i is card i - 1; the bounds leave out the other buttons, and the last
            // test stops a move made by Focus from calling Focus again.
            if (i >= 1 && i <= _cardParts.Count && _cardParts[i - 1].Item != _focus)
                Focus(_cardParts[i - 1].Item);
        };
    }

    /// <summary>Puts the item on the preview and under the action button.</summary>
    public void Focus(CosmeticDef? item)
    {
        // Set before the ring moves, so the Moved handler finds the item already in focus and does
        // nothing.
        _focus = item;
        // Gives -1 for null or an item of another tab; the ring then stays where it is, while the
        // preview still changes.
        int card = _cardParts.FindIndex(c => c.Item == item);
        if (card >= 0 && _keys.Focused != card + 1)
            _keys.MoveTo(card + 1);
        Refresh();
    }

    /// <summary>
    /// Repaints from the store's present state and changes nothing in it, so it must run after each
    /// purchase, change of outfit or change of focus.
    /// </summary>
    public void Refresh()
    {
        int coins = Wardrobe.Coins;
        _coins.Text = FormatCoins(coins);

        var look = Look.Current();
        // The item in focus replaces what the current look has in its slot, owned or not; the
        // other slots keep what is worn.
        if (_focus != null)
            look[_focus.Slot] = _focus;
        _figure.Set(_char, look);

        _name.Text = _focus?.Name ?? "";
        _blurb.Text = _focus?.Blurb ?? "";
        // Depends on the shown tab's slot, not on the focused item: the button is there while
        // anything is worn in that slot.
        _takeOff.Node.Active = Wardrobe.Equipped(_tab) != null;
        RefreshAction(coins);

        foreach (var card in _cardParts)
        {
            var item = card.Item;
            bool worn = Wardrobe.IsWorn(item);
            bool owned = Wardrobe.Owned(item);
            card.Face.Color = worn ? Ui.Yellow : Ui.Glass;
            card.Name.Color = worn ? Ui.Ink : Ui.Cream;
            (card.Status.Text, card.Status.Color) = CardStatus(item, worn, owned);
            // Only an item with a price to pay shows the coin; one earned by note sets shows its
            // progress instead.
            card.Coin.Node.Active = !owned && item.NoteSets <= 0;
        }
    }

    /// <summary>
    /// The first match wins: worn, owned, earned by notes, too dear, for sale. Notes come before
    /// the price, so such an item never shows one. With 90 coins and a price of 120 the caption
    /// asks for 30 more. Without an item only the caption is cleared.
    /// </summary>
    private void RefreshAction(int coins)
    {
        var item = _focus;
        if (item == null)
        {
            _action.Text = "";
            return;
        }
        bool pet = item.Slot == CosmeticSlot.Pet;
        Vector4 dimCream = UiKit.WithAlpha(Ui.Cream, 0.85f);
        if (Wardrobe.IsWorn(item))
            SetAction(Ui.Yellow, pet ? Tr.Get("wardrobe.following", ("name", item.Name)) : Tr.Get("wardrobe.wearing"), Ui.Ink);
        else if (Wardrobe.Owned(item))
            SetAction(Ui.Cream, pet ? Tr.Get("wardrobe.take_along", ("name", item.Name)) : Tr.Get("wardrobe.wear_it"), Ui.Ink);
        else if (item.NoteSets > 0)
            SetAction(Ui.Glass, Tr.Count("wardrobe.find_notes", item.NoteSets, ("done", Math.Min(Wardrobe.NoteSets, item.NoteSets))), dimCream);
        else if (coins < item.Price)
            SetAction(Ui.Glass, Tr.Count("wardrobe.coins_needed", item.Price - coins, ("coins", FormatCoins(item.Price - coins))), dimCream);
        else
            SetAction(Ui.Teal, Tr.Count("wardrobe.buy_for", item.Price, ("coins", FormatCoins(item.Price))), Ui.Ink);
    }

    /// <summary>
    /// Changes looks only: the button still takes presses on a glass face, and Act then answers
    /// with a toast if the purchase is refused.
    /// </summary>
    private void SetAction(Vector4 face, string caption, Vector4 text)
    {
        _actionFace.Color = face;
        _action.Text = caption;
        _action.Color = text;
    }

    /// <summary>
    /// Tests in the same order as RefreshAction, so card and button agree, but shows the price
    /// whether or not the coins suffice.
    /// </summary>
    private static (string Text, Vector4 Colour) CardStatus(CosmeticDef item, bool worn, bool owned)
    {
        if (worn)
            return (item.Slot == CosmeticSlot.Pet ? Tr.Get("wardrobe.with_you") : Tr.Get("wardrobe.wearing"), UiKit.WithAlpha(Ui.Ink, 0.75f));
        if (owned)
            return (Tr.Get("wardrobe.owned"), UiKit.WithAlpha(Ui.Cream, 0.8f));
        if (item.NoteSets > 0)
        {
            // Progress is capped at the goal: 7 sets found towards 5 reads 5/5.
            return (string.Format(CultureInfo.InvariantCulture, "♪ {0}/{1}", Math.Min(Wardrobe.NoteSets, item.NoteSets), item.NoteSets),
                Ui.Yellow);
        }
        // The coin icon sits in the gap before the price.
        return ("      " + FormatCoins(item.Price), Ui.Yellow);
    }

    /// <summary>Wears an owned item, or tries to buy it; a refusal is explained in a toast.</summary>
    public void Act()
    {
        var item = _focus;
        if (item == null || Wardrobe.IsWorn(item))
            return;
        if (Wardrobe.Owned(item))
        {
            Wardrobe.Equip(item);
        }
        else
        {
            // Both refusals return early, so onChange is not called and nothing is repainted when
            // the store stayed as it was.
            switch (Wardrobe.Buy(item))
            {
                case Wardrobe.NotEnoughCoins:
                    Toast(Tr.Get("wardrobe.need_coins"));
                    return;
                case Wardrobe.NotForSale:
                    Toast(Tr.Get("wardrobe.not_for_sale"));
                    return;
                case Wardrobe.Bought:
                    Toast(Tr.Get(item.Slot == CosmeticSlot.Pet ? "wardrobe.pet_joined" : "wardrobe.bought", ("name", item.Name)));
                    break;
            }
        }
        // Handed the look as the store now has it, not the try-on in the preview.
        _onChange?.Invoke(Look.Current());
        Refresh();
    }

    /// <summary>
    /// Clears the shown tab's slot, whichever card is in focus. The focus stays, so the preview
    /// goes on showing that item as a try-on.
    /// </summary>
    public void TakeOffFocused()
    {
        Wardrobe.TakeOff(_tab);
        _onChange?.Invoke(Look.Current());
        Refresh();
    }

    /// <summary>
    /// A second call while a toast shows replaces its text and starts its time again; toasts don't
    /// queue.
    /// </summary>
    public void Toast(string text)
    {
        _toast.Text = text;
        _toast.Node.Parent!.Active = true;
        // The toast takes the note's place at the foot while it shows.
        _note.Node.Active = false;
        _toastT = 0;
    }

    /// <summary>The toast line while it shows, else null.</summary>
    public string? ToastText => _toast.Node.Parent!.Active ? _toast.Text : null;

    public override void Tick(float dt)
    {
        // Keys are read only while the screen is active in the tree. When their tick returns true
        // the rest is skipped, so the figure and the toast's clock stand still for that frame.
        if (Root.ActiveInTree && _keys.Tick())
            return;
        _t += dt;
        _beatT += dt;
        // Subtracting keeps the remainder, so the rhythm holds through a long frame: 1.2 s from a
        // standing start leaves 0.2 s into the third hop.
        while (_beatT >= Beat)
            _beatT -= Beat;
        // Strongest on landing, when the body is 1.1 wide and 0.9 high, and nearly gone 0.1 s
        // later, at about 0.014.
        float squash = 0.1f * MathF.Exp(-20 * _beatT);
        // Half a sine wave per beat: 50 units up at 0.25 s, back at FigureY by 0.5 s.
        _figure.Body.AnchoredPosition = new Vector2(40, 50 * MathF.Sin(2 * MathF.PI * _beatT) + FigureY);
        _figure.Body.LocalScale = new Vector2(1 + squash, 1 - squash);
        // Eyes are shut for the last 0.15 s of each 3.2 s.
        _figure.SetBlink(_t % 3.2f > 3.05f);
        _figure.Tick(dt);
        _toastT += dt;
        if (_toastT > ToastTime)
        {
            _toast.Node.Parent!.Active = false;
            _note.Node.Active = true;
        }
    }
}
