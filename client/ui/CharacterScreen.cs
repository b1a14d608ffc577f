/*
 * Builds the character picker once in its constructor, then works from two entry points: Focus,
 * which swaps the previewed character, and Tick, which animates that preview. A card press goes
 * through Pick, which stores the choice if it is allowed and then calls Focus; a keyboard move
 * reaches Focus through the Moved handler. Focus loads the sprites and palette that the animation
 * reads, clears the running waves and ends in Refresh, which repaints the cards. Tick advances the
 * clocks, starts waves on the beat, and passes on to TickWaves and TickBeads. The selection itself
 * is not kept here but read through Characters when needed.
 */
using System.Globalization;
using System.Numerics;
using Lumorin.Art;
using Lumorin.Engine.Graphics;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Lang;

namespace Lumorin.Ui;

/// <summary>
/// The six characters as cards, and a preview of the focused one bouncing to a 120 BPM beat with
/// its effect rings pulsing out and its beads circling it, so a player sees the effects before
/// choosing. Locked characters can be looked at but not chosen; their card says how to unlock them.
/// </summary>
public sealed class CharacterScreen : GameScreen
{
    /// <summary>
    /// Seconds per beat. The hop in Tick is a sine that returns to zero after exactly 0.5 s, so
    /// changing this value alone would cut the hop short or carry it below the resting height.
    /// </summary>
    public const float Beat = 0.5f;
    public const float CharW = 230;
    public const float CharH = 282.6271f;
    public const float CharTop = -90;
    public const float WaveLife = 0.55f;
    /// <summary>
    /// An age past WaveLife, so the wave stays hidden, and far above the age of a recently used
    /// wave, so SpawnWave takes an idle slot first.
    /// </summary>
    public const float Idle = 99;

    /// <summary>The height of the body's centre in the stage, around which waves and beads move.</summary>
    public static readonly float BodyCentreY = -263.4746f;

    private static readonly Vector4 LockedTint = new(0.45f, 0.4f, 0.5f, 1);
    private static readonly Vector4 LockedPortrait = new(0.3f, 0.25f, 0.35f, 0.9f);

    private readonly StageCatalog? _catalog;
    private readonly Action<CharacterDef>? _onSelect;
    private readonly Theme _theme = new();
    private readonly List<Card> _cards = [];
    private readonly Image _preview;
    private readonly Label _name, _blurb, _fx;
    private readonly Image _actionFace;
    private readonly Label _action;
    private readonly RectTransform _stage;
    private readonly UiNode _behind, _front;
    private readonly Image[] _waves = new Image[4];
    /// <summary>
    /// Age in seconds of the wave in the same slot of _waves. The two arrays must stay equally
    /// long, because the loops take the length of one and index both. A negative age is a wave
    /// still waiting to start.
    /// </summary>
    private readonly float[] _waveAge = [Idle, Idle, Idle, Idle];
    private readonly Image[] _beads = new Image[3];
    private readonly KeyboardFocus _keys = new();
    private CharacterDef _focus;
    /// <summary>
    /// Empty only until the constructor's closing call to Focus. SpawnWave and Focus take
    /// remainders by its length, so a palette without colours would throw.
    /// </summary>
    private Colour[] _pal = [];
    private float _t, _beatT;
    private int _beatCount;

    /// <summary>One character's card and the parts a refresh recolours.</summary>
    public sealed class Card
    {
        public required CharacterDef Def;
        public required Image Face;
        public required Image Portrait;
        public required Label Name;
        public required Label Status;
    }

    public CharacterScreen(UiNode parent, StageCatalog? catalog, CharacterDef current, Action<CharacterDef>? onSelect, Action? onBack)
    {
        ArgumentNullException.ThrowIfNull(current);
        _catalog = catalog;
        _onSelect = onSelect;
        _focus = current;
        var canvas = UiKit.Canvas("CharacterScreen", parent, 50);
        Root = canvas.Node;
        var dim = UiKit.Image("Dim", Root, UiKit.WithAlpha(Theme.Hex("#2a1238"), 0.85f));
        UiKit.Stretch(dim.Rect);
        dim.CatchesTouches = true;
        UiNode s = Ui.SafeRoot(canvas).Node;
        Vector2 topLeft = new(0, 1), top = new(0.5f, 1), bottom = new(0.5f, 0), left = new(0, 0.5f);

        var title = UiKit.Label("Title", s, Tr.Get("character.characters"), 72, Ui.Cream, TextAlign.MiddleLeft, FontStyle.Bold);
        // Up to where the note starts: a longer word shrinks rather than running into it.
        UiKit.Place(title.Rect, topLeft, new Vector2(100, -70), new Vector2(450, 100));
        var note = UiKit.Label("Note", s, Tr.Get("character.hint"), 30,
            UiKit.WithAlpha(Ui.Cream, 0.7f), TextAlign.MiddleLeft, FontStyle.Bold);
        UiKit.Place(note.Rect, topLeft, new Vector2(560, -92), new Vector2(900, 60));
        var back = UiKit.Button("Back", s, Tr.Get("character.home"), 40, onBack, UiKit.Pill(), Ui.Glass, Ui.Cream, 28);
        UiKit.Place(back.Rect, new Vector2(1, 1), new Vector2(-70, -70), new Vector2(230, 104));

        var preview = UiKit.Image("Preview", s, Ui.Glass, UiKit.Round());
        UiKit.Place(preview.Rect, left, new Vector2(100, -50), new Vector2(640, 740));
        UiNode pv = preview.Node;
        _stage = UiKit.Stretch(UiKit.Rect("Stage", pv));
        for (int i = 0; i < _waves.Length; i++)
        {
            _waves[i] = UiKit.Image("Wave", _stage.Node, Vector4.Zero);
            _waves[i].PreserveAspect = true;
            // The centred pivot lets a ring grow evenly around the body's centre when TickWaves
            // changes its size.
            UiKit.Place(_waves[i].Rect, top, new Vector2(0, BodyCentreY), Vector2.Zero).Pivot = new Vector2(0.5f, 0.5f);
        }
        // Beads behind the character live in the first holder, those in front in the second.
        _behind = UiKit.Stretch(UiKit.Rect("Behind", _stage.Node)).Node;
        // Creation order sets the layers inside the stage: waves, the _behind holder, the
        // character, then the _front holder. Moving this line would put the body on the wrong side
        // of the beads.
        _preview = UiKit.Image("Character", _stage.Node, Vector4.One, CharacterArt.Body(current, false));
        UiKit.Place(_preview.Rect, top, new Vector2(0, CharTop), new Vector2(CharW, CharH));
        _front = UiKit.Stretch(UiKit.Rect("Front", _stage.Node)).Node;
        for (int i = 0; i < _beads.Length; i++)
        {
            _beads[i] = UiKit.Image("Bead", _front, Vector4.One);
            _beads[i].PreserveAspect = true;
            UiKit.Place(_beads[i].Rect, top, Vector2.Zero, new Vector2(40, 40)).Pivot = new Vector2(0.5f, 0.5f);
        }
        _name = Ui.Shadowed(UiKit.Label("Name", pv, "", 64, Ui.Yellow, TextAlign.MiddleCenter, FontStyle.Bold), 4);
        UiKit.Place(_name.Rect, top, new Vector2(0, -420), new Vector2(600, 80));
        _blurb = UiKit.Label("Blurb", pv, "", 28, Ui.Cream, TextAlign.UpperCenter);
        _blurb.Wrap = true;
        UiKit.Place(_blurb.Rect, top, new Vector2(0, -500), new Vector2(560, 80));
        _fx = UiKit.Label("Fx", pv, "", 28, Theme.Mint, TextAlign.MiddleCenter, FontStyle.Bold);
        UiKit.Place(_fx.Rect, top, new Vector2(0, -566), new Vector2(600, 44));
        _actionFace = UiKit.Image("Action", pv, Ui.Cream, UiKit.Pill());
        UiKit.Place(_actionFace.Rect, bottom, new Vector2(0, 30), new Vector2(540, 92));
        _action = UiKit.Label("Text", _actionFace.Node, "", 30, Ui.Ink, TextAlign.MiddleCenter, FontStyle.Bold);
        UiKit.Stretch(_action.Rect);

        var all = Characters.All;
        for (int k = 0; k < all.Count; k++)
        {
            var c = all[k];
            // The lambda captures c, which is a new variable on each pass, so each card picks its
            // own character. Capturing k instead would leave the handlers sharing its final value.
            var button = UiKit.Button("Card " + c.Name, s, "", 34, () => Pick(c), UiKit.Round(), Ui.Glass, Ui.Cream);
            // Two rows of three: k = 4 gives x = 800 + 330 = 1130 in the lower row. A seventh
            // card, k = 6, would land exactly on the fourth.
            UiKit.Place(button.Rect, left, new Vector2(800 + 330 * (k % 3), k < 3 ? 130 : -230), new Vector2(300, 330));
            var face = (Image)button.Target!;
            var portrait = UiKit.Image("Portrait", face.Node, Vector4.One, CharacterArt.Body(c, false));
            UiKit.Place(portrait.Rect, top, new Vector2(0, -24), new Vector2(150, 184));
            var name = UiKit.Label("Name", face.Node, c.Name, 38, Ui.Cream, TextAlign.MiddleCenter, FontStyle.Bold);
            UiKit.Place(name.Rect, bottom, new Vector2(0, 62), new Vector2(280, 50));
            var status = UiKit.Label("Status", face.Node, "", 24, UiKit.WithAlpha(Ui.Cream, 0.8f), TextAlign.MiddleCenter, FontStyle.Bold);
            UiKit.Place(status.Rect, bottom, new Vector2(0, 22), new Vector2(280, 40));
            _cards.Add(new Card { Def = c, Face = face, Portrait = portrait, Name = name, Status = status });
            _keys.Add(button);
        }
        // Added after the cards, so that a keyboard index below all.Count is also an index into
        // Characters.All. The Moved handler and Focus both depend on that match.
        _keys.Add(back);
        // The card in focus is the one shown large: the keyboard's ring is the only mark of it.
        _keys.Moved += i =>
        {
            if (i < all.Count && all[i] != _focus)
                Focus(all[i]);
        };
        // The keyboard starts on the current character's card.
        _keys.MoveTo(Math.Max(0, IndexOf(current)));
        Focus(current);
    }

    public IReadOnlyList<Card> Cards => _cards;

    public CharacterDef Focused => _focus;

    /// <summary>The selected character, as the store has it.</summary>
    public CharacterDef Selected => Characters.Current(_catalog);

    /// <summary>
    /// A view of the live array, not a snapshot: the ages read through it change with the next
    /// Tick, Focus or SpawnWave.
    /// </summary>
    internal ReadOnlySpan<float> WaveAges => _waveAge;

    internal ReadOnlySpan<Image> Waves => _waves;

    internal ReadOnlySpan<Image> Beads => _beads;

    private static int IndexOf(CharacterDef c)
    {
        for (int i = 0; i < Characters.All.Count; i++)
        {
            if (Characters.All[i] == c)
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Makes c the previewed character, locked or not, without selecting it. The beat clocks run
    /// on, so the hop does not restart when the focus changes.
    /// </summary>
    public void Focus(CharacterDef c)
    {
        ArgumentNullException.ThrowIfNull(c);
        _focus = c;
        // _focus is already set here, so if MoveTo raises Moved, the handler finds the same
        // character and does not call Focus again. A character outside the list leaves the
        // keyboard where it is.
        if (IndexOf(c) is int at and >= 0 && _keys.Focused != at)
            _keys.MoveTo(at);
        _pal = c.Palette(_theme);
        bool unlocked = Characters.IsUnlocked(c, _catalog);
        _preview.Sprite = CharacterArt.Body(c, false);
        _preview.Color = unlocked ? Vector4.One : LockedTint;
        _name.Text = c.Name;
        _blurb.Text = c.Blurb;
        _fx.Text = c.FxName;
        var ring = CharacterArt.Shape(c.Ring);
        for (int i = 0; i < _waves.Length; i++)
        {
            _waves[i].Sprite = ring;
            _waves[i].Color = Vector4.Zero;
            // Retires waves in flight, which would otherwise carry on with the new character's
            // ring in the old one's colours.
            _waveAge[i] = Idle;
        }
        var orb = CharacterArt.Shape(c.Orb);
        for (int i = 0; i < _beads.Length; i++)
        {
            _beads[i].Sprite = orb;
            // Beads start two colours into the palette and wrap round: with four colours, the
            // three beads take entries 2, 3 and 0.
            _beads[i].Color = CharacterArt.Tint(c.Orb, _pal[(i + 2) % _pal.Length]);
        }
        if (unlocked)
        {
            bool selected = c == Selected;
            _actionFace.Color = selected ? Ui.Yellow : Ui.Cream;
            _action.Text = selected ? Tr.Get("character.selected") : Tr.Get("character.tap_to_play_as", ("name", c.Name));
            _action.Color = Ui.Ink;
            _action.FontSize = 32;
        }
        else
        {
            _actionFace.Color = Ui.Glass;
            _action.Text = Characters.UnlockText(c, _catalog);
            _action.Color = UiKit.WithAlpha(Ui.Cream, 0.85f);
            _action.FontSize = 26;
        }
        Refresh();
    }

    /// <summary>Chooses an unlocked character; a locked one is only shown and explained.</summary>
    public void Pick(CharacterDef c)
    {
        ArgumentNullException.ThrowIfNull(c);
        // Picking the character already selected skips both the store and the callback, and only
        // brings it into the preview.
        if (Characters.IsUnlocked(c, _catalog) && c != Selected)
        {
            // Select comes before the callback and Focus, since Selected is read back from the
            // store and both the action text and the cards are painted from it.
            Characters.Select(c);
            _onSelect?.Invoke(c);
        }
        Focus(c);
    }

    public void Refresh()
    {
        var selected = Selected;
        foreach (var card in _cards)
        {
            var c = card.Def;
            // Selection is tested before the lock, so the selected card gets its yellow face
            // whatever IsUnlocked says. Among the other open cards, an UnlockStage of 0 reads as
            // free rather than unlocked.
            if (c == selected)
            {
                Paint(card, Ui.Yellow, Vector4.One, Ui.Ink, Tr.Get("character.selected"), UiKit.WithAlpha(Ui.Ink, 0.75f));
            }
            else if (Characters.IsUnlocked(c, _catalog))
            {
                Paint(card, Ui.Glass, Vector4.One, Ui.Cream, c.UnlockStage != 0 ? Tr.Get("character.unlocked") : Tr.Get("character.free"), UiKit.WithAlpha(Ui.Cream, 0.8f));
            }
            else
            {
                Paint(card, UiKit.WithAlpha(Ui.Ink, 0.45f), LockedPortrait, UiKit.WithAlpha(Ui.Cream, 0.6f),
                    Tr.Get("character.locked_stage", ("stage", c.UnlockStage)), UiKit.WithAlpha(Ui.Cream, 0.6f));
            }
        }
    }

    private static void Paint(Card card, Vector4 face, Vector4 portrait, Vector4 name, string status, Vector4 statusColour)
    {
        card.Face.Color = face;
        card.Portrait.Color = portrait;
        card.Name.Color = name;
        card.Status.Text = status;
        card.Status.Color = statusColour;
    }

    /// <summary>Restarts the oldest wave (two, the second 0.08 s later, on a bloom) in the next palette colours.</summary>
    public void SpawnWave(bool bloom)
    {
        int n = bloom ? 2 : 1;
        for (int i = 0; i < n; i++)
        {
            // A tie goes to the lowest slot. From a fresh focus, three single waves take slots 0,
            // 1 and 2; a bloom on the next beat takes slot 3, then slot 0, by then the oldest at
            // 1.5 s.
            int oldest = 0;
            for (int k = 1; k < _waveAge.Length; k++)
            {
                if (_waveAge[k] > _waveAge[oldest])
                    oldest = k;
            }
            _waveAge[oldest] = -0.08f * i;
            _waves[oldest].Color = CharacterArt.Tint(_focus.Ring, _pal[(i + _beatCount) % _pal.Length]);
        }
    }

    public override void Tick(float dt)
    {
        // A hidden screen takes no keys. When the keyboard's Tick returns true the frame ends
        // here, so the clocks and waves stand still for that frame.
        if (Root.ActiveInTree && _keys.Tick())
            return;
        _t += dt;
        _beatT += dt;
        // Subtracting the beat keeps the remainder, so the tempo does not drift with the frame
        // rate. A long frame catches up: 1.2 s from zero plays two beats and leaves 0.2 s.
        while (_beatT >= Beat)
        {
            _beatT -= Beat;
            // Tested before the count goes up, so counts 3, 7 and 11 bloom: the last beat of each
            // four.
            bool bloom = _beatCount % 4 == 3;
            _beatCount++;
            SpawnWave(bloom);
        }
        // Half a sine wave per beat: 0 at the landing, 60 units up at 0.25 s, and back to 0 at 0.5
        // s.
        float a = 60 * MathF.Sin(2 * MathF.PI * _beatT);
        // Strongest at the landing, 1.1 wide by 0.9 tall, and down to about 0.014 after 0.1 s.
        float squash = 0.1f * MathF.Exp(-20 * _beatT);
        _preview.Rect.AnchoredPosition = new Vector2(0, a + CharTop);
        _preview.Rect.LocalScale = new Vector2(1 + squash, 1 - squash);
        _preview.Sprite = CharacterArt.Body(_focus, _t % 3.2f > 3.05f);
        TickWaves(dt);
        TickBeads(a);
    }

    private void TickWaves(float dt)
    {
        for (int i = 0; i < _waves.Length; i++)
        {
            // Spent waves go on ageing, which keeps the order that SpawnWave relies on to find the
            // oldest.
            float age = _waveAge[i] += dt;
            var w = _waves[i];
            if (age >= WaveLife)
            {
                w.Color = w.Color with { W = 0 };
                continue;
            }
            if (age < 0)
            {
                // A delayed bloom wave already has its visible colour, so zero size is what hides
                // it until its age reaches 0.
                w.Rect.SizeDelta = Vector2.Zero;
                continue;
            }
            float p = age / WaveLife, e = 1 - p;
            // Fast at first, then easing out: halfway through its life a wave is 0.75 * 460 = 345
            // wide, or 431.25 in an odd slot, which runs a quarter larger.
            float width = (1 - e * e) * 460 * (i % 2 == 1 ? 1.25f : 1);
            float squash = _focus.RingSquash;
            // A ring squash below 1 flattens the wave and adds a ripple that fades with e. At p =
            // 0.5 and squash 0.4, a 345 wide ring is about 126 high. From 1 upwards the height
            // equals the width.
            float height = squash < 1 ? width * squash * (1 + 0.18f * e * MathF.Sin(22 * p)) : width;
            // Turned off because width and height are set separately here; keeping the sprite's
            // proportions would undo the flattening.
            w.PreserveAspect = false;
            w.Rect.SizeDelta = new Vector2(width, height);
            w.Rect.Rotation = p * _focus.RingSpin * 1.5f;
            w.Color = w.Color with { W = 0.9f * e };
        }
    }

    private void TickBeads(float bounce)
    {
        float h0 = 44 * CharacterArt.Scale(_focus.Orb);
        for (int i = 0; i < _beads.Length; i++)
        {
            // Spaces the beads a third of a turn apart and carries them round 0.9 times a second.
            // At _t = 0 bead 1 stands at 120 degrees, about 78 above the centre, and so goes into
            // _behind.
            float th = 2 * MathF.PI * i / _beads.Length + 2 * MathF.PI * 0.9f * _t;
            float sin = MathF.Sin(th);
            var rt = _beads[i].Rect;
            rt.AnchoredPosition = new Vector2(175 * MathF.Cos(th), 90 * sin + bounce + BodyCentreY);
            float h = (0.85f + 0.15f * sin) * h0;
            rt.SizeDelta = new Vector2(h, h);
            rt.Rotation = _focus.OrbSpin ? -200 * _t : 0;
            // Above the centre line the bead is on the far side of the body.
            var holder = sin > 0 ? _behind : _front;
            // A bead changes holder only as it crosses the centre line, so the check avoids
            // setting the same parent again each frame.
            if (_beads[i].Node.Parent != holder)
                _beads[i].Node.SetParent(holder);
        }
    }
}
