/*
 * Holds the cosmetics a character wears and moves them between the wardrobe, stored ids and
 * replays. Ids become items only through one slot check, which both the id and replay factories
 * use; writing to a replay turns the items back into ids. Instances are mutable.
 */
using Lumorin.Core;

namespace Lumorin.Game;

/// <summary>One cosmetic or none per slot; every character wears the same look.</summary>
public sealed class Look
{
    public CosmeticDef? Pet;
    public CosmeticDef? Head;
    public CosmeticDef? Face;
    public CosmeticDef? Neck;

    /// <summary>
    /// A new instance on each read, so a caller that fills a slot does not change anyone else's
    /// empty look.
    /// </summary>
    public static Look None => new();

    /// <summary>What is equipped now.</summary>
    public static Look Current() => new()
    {
        Pet = Wardrobe.Equipped(CosmeticSlot.Pet),
        Head = Wardrobe.Equipped(CosmeticSlot.Head),
        Face = Wardrobe.Equipped(CosmeticSlot.Face),
        Neck = Wardrobe.Equipped(CosmeticSlot.Neck),
    };

    /// <summary>From ids as stored in replays and profiles; an id of the wrong slot is dropped.</summary>
    public static Look FromIds(string? pet, string? head, string? face, string? neck) => new()
    {
        Pet = InSlot(pet, CosmeticSlot.Pet),
        Head = InSlot(head, CosmeticSlot.Head),
        Face = InSlot(face, CosmeticSlot.Face),
        Neck = InSlot(neck, CosmeticSlot.Neck),
    };

    public static Look FromReplay(Replay replay) => FromIds(replay.Pet, replay.Head, replay.Face, replay.Neck);

    /// <summary>
    /// An empty slot is written as "", so it overwrites whatever id the replay held before.
    /// </summary>
    public void WriteTo(Replay replay)
    {
        replay.Pet = Pet?.Id ?? "";
        replay.Head = Head?.Id ?? "";
        replay.Face = Face?.Id ?? "";
        replay.Neck = Neck?.Id ?? "";
    }

    /// <summary>
    /// A slot without a field here reads as null, and setting it does nothing.
    /// </summary>
    public CosmeticDef? this[CosmeticSlot slot]
    {
        get => slot switch
        {
            CosmeticSlot.Pet => Pet,
            CosmeticSlot.Head => Head,
            CosmeticSlot.Face => Face,
            CosmeticSlot.Neck => Neck,
            _ => null,
        };
        set
        {
            switch (slot)
            {
                case CosmeticSlot.Pet:
                    Pet = value;
                    break;
                case CosmeticSlot.Head:
                    Head = value;
                    break;
                case CosmeticSlot.Face:
                    Face = value;
                    break;
                case CosmeticSlot.Neck:
                    Neck = value;
                    break;
            }
        }
    }

    /// <summary>
    /// The slots are independent of the source afterwards, but both looks refer to the same item
    /// objects.
    /// </summary>
    public Look Copy() => new() { Pet = Pet, Head = Head, Face = Face, Neck = Neck };

    /// <summary>
    /// A hat's id passed for the pet slot gives null, leaving that slot empty.
    /// </summary>
    private static CosmeticDef? InSlot(string? id, CosmeticSlot slot)
    {
        var item = Wardrobe.ById(id);
        return item != null && item.Slot == slot ? item : null;
    }
}
