/*
 * Draws a dressed character and its pet as UI images: one for the body, one per outfit slot as a
 * child of the body, and one for the pet beside them. Set picks the sprites for a character and
 * look, and the constructor ends by calling it. After that SetBlink swaps the body picture, and
 * the pet moves only while Tick is called.
 */
using System.Numerics;
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Ui;

namespace Lumorin.Art;

/// <summary>
/// A character in its outfit with its pet bobbing beside it, for the screens: UI images in
/// reference units, the outfit stretched over the body picture so the pieces line up.
/// </summary>
public sealed class DressedFigure
{
    public readonly RectTransform Body;

    private readonly Image _body;
    private readonly Image[] _outfit;
    private readonly Image _pet;
    private readonly RectTransform _petRt;
    /// <summary>
    /// Tick adds its offsets to this fixed point, not to the last position, so the bobbing cannot
    /// drift away.
    /// </summary>
    private readonly Vector2 _petHome;
    private Engine.Graphics.Sprite? _petA;
    private Engine.Graphics.Sprite? _petB;
    private CharacterDef _char;
    private Look _look;
    private bool _blink;
    private float _t;
    private float _flapT;
    private bool _flap;

    public DressedFigure(UiNode parent, CharacterDef c, Look? look, Vector2 anchor, Vector2 pos, Vector2 size,
        Vector2 petOffset)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(c);
        _char = c;
        _look = look ?? Look.None;

        _pet = Picture("Pet", parent);
        _petRt = UiKit.Place(_pet.Rect, anchor, pos + petOffset, size * 0.62f);
        _petRt.Pivot = new Vector2(0.5f, 0.5f);
        _petHome = _petRt.AnchoredPosition;

        _body = Picture("Character", parent);
        Body = UiKit.Place(_body.Rect, anchor, pos, size);
        var slots = Wardrobe.OutfitSlots;
        _outfit = new Image[slots.Count];
        for (int i = 0; i < slots.Count; i++)
        {
            _outfit[i] = Picture("Outfit " + slots[i], _body.Node);
            UiKit.Stretch(_outfit[i].Rect);
        }
        // Comes last because Set writes to the body, pet and outfit images made above.
        Set(c, _look);
    }

    public CharacterDef Character => _char;

    internal Image BodyImage => _body;
    internal Image PetImage => _pet;
    internal ReadOnlySpan<Image> OutfitImages => _outfit;

    private static Image Picture(string name, UiNode parent)
    {
        var img = UiKit.Image(name, parent, Vector4.One);
        img.PreserveAspect = true;
        return img;
    }

    public void Set(CharacterDef c, Look? look)
    {
        ArgumentNullException.ThrowIfNull(c);
        _char = c;
        _look = look ?? Look.None;
        // The current blink state carries over when the character changes.
        _body.Sprite = CharacterArt.Body(c, _blink);
        var slots = Wardrobe.OutfitSlots;
        for (int i = 0; i < slots.Count; i++)
        {
            var item = _look[slots[i]];
            _outfit[i].Sprite = item == null ? null : CharacterArt.Outfit(item, c);
            _outfit[i].Enabled = item != null;
        }
        var pet = _look[CosmeticSlot.Pet];
        _pet.Enabled = pet != null;
        _petA = pet == null ? null : CharacterArt.Pet(pet, 0);
        _petB = pet == null ? null : CharacterArt.Pet(pet, 1);
        _pet.Sprite = _petA;
        // A new look starts on the pet's first picture, but _t runs on, so the bob does not
        // restart.
        _flap = false;
        _flapT = 0;
    }

    public void SetBlink(bool blink)
    {
        if (blink == _blink)
            return;
        _blink = blink;
        _body.Sprite = CharacterArt.Body(_char, blink);
    }

    public void Tick(float dt)
    {
        _t += dt;
        var pet = _look[CosmeticSlot.Pet];
        if (pet == null)
            return;
        _flapT += dt;
        float every = PetView.FrameTime(pet);
        if (_flapT >= every)
        {
            // Keeps the time left over so the flapping holds its rate. One call flips at most
            // once: with 0.2 s per picture, a 0.5 s frame flips once and keeps 0.1 s.
            _flapT %= every;
            _flap = !_flap;
            _pet.Sprite = _flap ? _petB : _petA;
        }
        // Sideways one swing takes about 4.8 s and vertically about 1.1 s, so the path does not
        // look like a plain loop.
        _petRt.AnchoredPosition = _petHome + new Vector2(10 * MathF.Sin(1.3f * _t), 14 * MathF.Sin(1.8f * MathF.PI * _t));
        _petRt.Rotation = MathF.Sin(2.1f * _t) * 6;
    }
}
