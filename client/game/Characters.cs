/*
 * Holds the fixed roster of playable characters and works out which one the player is using. The
 * preference store keeps only an id; reading the choice turns that id into a definition, then
 * tests it against stage progress in the catalogue, and Bix stands in whenever either step fails.
 * Selecting writes the id without testing the lock, so the lock is applied on reading. The unlock
 * test and the unlock text both read the same 1-based stage number, where 0 means free.
 */
using Lumorin.Engine.Graphics;
using System.Globalization;
using Lumorin.Art;
using Lumorin.Engine.Storage;

namespace Lumorin.Game;

/// <summary>The six characters and the player's choice among them.</summary>
public static class Characters
{
    /// <summary>
    /// The value stored under this key is a character's Id, so renaming an Id makes an existing
    /// choice fall back to Bix.
    /// </summary>
    public const string Key = "character";

    /// <summary>
    /// Must stay declared above All: static fields initialise in textual order, and All would
    /// otherwise hold a null first entry. Fx is left unset, so the palette comes from the stage's
    /// theme and TrailColour 2 picks its Highlight.
    /// </summary>
    public static readonly CharacterDef Bix = new()
    {
        Id = "bix",
        Name = "Bix",
        Nick = "빅시",
        UnlockStage = 0,
        Blurb = "A cheerful little sprout who hums along to every beat.",
        FxName = "Round shock rings · candy beads",
        Body = Theme.Hex("#fff6e6"),
        Ring = FxShape.Ring,
        Orb = FxShape.Dot,
        Trail = FxShape.Dot,
        Particle = FxShape.Square,
        TrailColour = 2,
    };

    /// <summary>
    /// UnlockStage values are positions in the stage catalogue, so reordering stages changes which
    /// clear unlocks whom. Fx order matters too: TrailColour indexes it, so Sir Acorn's 2 gives the
    /// trail "#8fd16a".
    /// </summary>
    public static readonly IReadOnlyList<CharacterDef> All =
    [
        Bix,
        new()
        {
            Id = "bubbo",
            Name = "Bubbo",
            Nick = "뽀글",
            UnlockStage = 0,
            Blurb = "Blows a bubble on every jump. Pop!",
            FxName = "Bubble rings · floating bubbles",
            Body = Theme.Hex("#7ee8c6"),
            Fx = Colours("#8fd3ff", "#4fdcb0", "#fff6e6", "#b8f2ff"),
            Ring = FxShape.Bubble,
            Orb = FxShape.Bubble,
            Trail = FxShape.Bubble,
            Particle = FxShape.Bubble,
            TrailRise = 0.9f,
        },
        new()
        {
            Id = "moppo",
            Name = "Moppo",
            Nick = "콩떡",
            UnlockStage = 1,
            Blurb = "A squishy bean rice cake. Lands with a wobble.",
            FxName = "Squishy wobble rings · bean beads",
            Body = Theme.Hex("#ffd9e2"),
            Fx = Colours("#ff9fb8", "#fff6e6", "#9a4f86", "#ffd166"),
            Ring = FxShape.Ring,
            RingSquash = 0.5f,
            Orb = FxShape.Bean,
            OrbSpin = true,
            Trail = FxShape.Dot,
            Particle = FxShape.Bean,
        },
        new()
        {
            Id = "twinkit",
            Name = "Twinkit",
            Nick = "반짝",
            UnlockStage = 2,
            Blurb = "Fell from the night sky and never stopped sparkling.",
            FxName = "Spinning star rings · star beads",
            Body = Theme.Hex("#ffe08a"),
            Fx = Colours("#ffd166", "#fff6e6", "#c8a2ff", "#ff7a59"),
            Ring = FxShape.StarOutline,
            RingSpin = 70f,
            Orb = FxShape.Star,
            OrbSpin = true,
            Trail = FxShape.Sparkle,
            TrailTwinkle = true,
            Particle = FxShape.Sparkle,
        },
        new()
        {
            Id = "puffpaw",
            Name = "Puffpaw",
            Nick = "구름냥",
            UnlockStage = 3,
            Blurb = "A cloud kitten who naps between beats.",
            FxName = "Fluffy cloud rings · paw-print beads",
            Body = Theme.Hex("#efe9ff"),
            Fx = Colours("#b8a4ff", "#fff6e6", "#8fd3ff", "#ffb4c8"),
            Ring = FxShape.CloudRing,
            RingSpin = 20f,
            Orb = FxShape.Paw,
            Trail = FxShape.Cloud,
            TrailRise = 0.5f,
            Particle = FxShape.Cloud,
        },
        new()
        {
            Id = "sirAcorn",
            Name = "Sir Acorn",
            Nick = "도토리 기사",
            UnlockStage = 4,
            Blurb = "A tiny knight of the oak wood. Brave on every beat.",
            FxName = "Knight's crest rings · acorn beads",
            Body = Theme.Hex("#e0a96d"),
            Fx = Colours("#ffb347", "#ffd166", "#8fd16a", "#ff7a59"),
            Ring = FxShape.Crest,
            RingSpin = -45f,
            Orb = FxShape.Acorn,
            OrbSpin = true,
            Trail = FxShape.Leaf,
            Particle = FxShape.Leaf,
            TrailColour = 2,
        },
    ];

    /// <summary>The character with that id; <see cref="Bix"/> for anything unknown.</summary>
    public static CharacterDef ById(string? id)
    {
        foreach (var c in All)
        {
            // Ordinal comparison is case-sensitive: "siracorn" does not match "sirAcorn" and ends
            // up as Bix, as does null.
            if (string.Equals(c.Id, id, StringComparison.Ordinal))
                return c;
        }
        return Bix;
    }

    /// <summary>The chosen character while it is unlocked, else <see cref="Bix"/>.</summary>
    public static CharacterDef Current(StageCatalog? catalog)
    {
        var c = ById(Prefs.GetString(Key, Bix.Id));
        // The stored id is left untouched when locked, so the choice takes effect again once its
        // stage counts as cleared.
        return IsUnlocked(c, catalog) ? c : Bix;
    }

    /// <summary>
    /// Free characters pass even without a catalogue; the others need their stage to be present and
    /// cleared.
    /// </summary>
    public static bool IsUnlocked(CharacterDef character, StageCatalog? catalog)
    {
        if (character.UnlockStage == 0)
            return true;
        // From 1-based position to list index: UnlockStage 4 reads Stages[3], so a catalogue of
        // three stages keeps that character locked.
        int i = character.UnlockStage - 1;
        if (catalog == null || i < 0 || i >= catalog.Stages.Count)
            return false;
        return Progress.Cleared(catalog.Stages[i]);
    }

    public static void Select(CharacterDef character)
    {
        Prefs.SetString(Key, character.Id);
        // Saves at once, so the choice does not wait for a later save.
        Prefs.Save();
    }

    /// <summary>
    /// Describes the condition only and ignores progress, so an unlocked character still gets its
    /// "Clear" text.
    /// </summary>
    public static string UnlockText(CharacterDef character, StageCatalog? catalog)
    {
        int n = character.UnlockStage;
        if (n == 0)
            return "Free";
        var inv = CultureInfo.InvariantCulture;
        // With n = 2 this gives "2." and the name of Stages[1]; without such a stage the text
        // below shows the bare number.
        if (catalog != null && n >= 1 && n - 1 < catalog.Stages.Count)
            return string.Format(inv, "Clear {0}. {1}", n, catalog.Stages[n - 1].Name);
        return string.Format(inv, "Clear stage {0}", n);
    }

    private static Colour[] Colours(params string[] hex) => hex.Select(Theme.Hex).ToArray();
}
