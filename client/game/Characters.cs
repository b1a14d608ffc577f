/*
 * Keeps a fixed table of playable characters and stores the player's pick as an id under one
 * preference key. Select writes that id; Current reads it back, resolves it to a table entry
 * through ById and tests it with IsUnlocked, which asks Progress about the required stage. No lock
 * state is stored here, so the answer follows the catalogue passed in and the progress at each
 * call. UnlockText puts the same condition into words.
 */
using System.Globalization;
using Lumorin.Engine.Storage;
using Lumorin.Lang;
using Lumorin.Shared;
using static Lumorin.Art.Theme;

namespace Lumorin.Game;

/// <summary>The six playable characters and the player's choice among them.</summary>
public static class Characters
{
    public const string Key = "character";

    /// <summary>
    /// The first entry must stay free: Bix is read by position, and Current falls back to it
    /// without a lock check.
    /// </summary>
    public static readonly IReadOnlyList<CharacterDef> All =
    [
        new CharacterDef
        {
            // With no Fx set, Palette takes the stage theme's colours, so TrailColour 2 gives the
            // theme's highlight.
            Id = CharacterIds.Bix, Nick = "빅시", UnlockStage = 0,
            Body = Hex("#fff6e6"),
            Ring = FxShape.Ring, Orb = FxShape.Dot, Trail = FxShape.Dot, Particle = FxShape.Square, TrailColour = 2,
        },
        new CharacterDef
        {
            Id = CharacterIds.Bubbo, Nick = "뽀글", UnlockStage = 0,
            Body = Hex("#7ee8c6"),
            Fx = [Hex("#8fd3ff"), Hex("#4fdcb0"), Hex("#fff6e6"), Hex("#b8f2ff")],
            Ring = FxShape.Bubble, Orb = FxShape.Bubble, Trail = FxShape.Bubble, Particle = FxShape.Bubble, TrailRise = 0.9f,
        },
        new CharacterDef
        {
            Id = CharacterIds.Moppo, Nick = "콩떡", UnlockStage = 1,
            Body = Hex("#ffd9e2"),
            Fx = [Hex("#ff9fb8"), Hex("#fff6e6"), Hex("#9a4f86"), Hex("#ffd166")],
            Ring = FxShape.Ring, RingSquash = 0.5f, Orb = FxShape.Bean, OrbSpin = true, Trail = FxShape.Dot, Particle = FxShape.Bean,
        },
        new CharacterDef
        {
            Id = CharacterIds.Twinkit, Nick = "반짝", UnlockStage = 2,
            Body = Hex("#ffe08a"),
            Fx = [Hex("#ffd166"), Hex("#fff6e6"), Hex("#c8a2ff"), Hex("#ff7a59")],
            Ring = FxShape.StarOutline, RingSpin = 70f, Orb = FxShape.Star, OrbSpin = true,
            Trail = FxShape.Sparkle, TrailTwinkle = true, Particle = FxShape.Sparkle,
        },
        new CharacterDef
        {
            Id = CharacterIds.Puffpaw, Nick = "구름냥", UnlockStage = 3,
            Body = Hex("#efe9ff"),
            Fx = [Hex("#b8a4ff"), Hex("#fff6e6"), Hex("#8fd3ff"), Hex("#ffb4c8")],
            Ring = FxShape.CloudRing, RingSpin = 20f, Orb = FxShape.Paw, Trail = FxShape.Cloud, TrailRise = 0.5f, Particle = FxShape.Cloud,
        },
        new CharacterDef
        {
            Id = CharacterIds.SirAcorn, Nick = "도토리 기사", UnlockStage = 4,
            Body = Hex("#e0a96d"),
            Fx = [Hex("#ffb347"), Hex("#ffd166"), Hex("#8fd16a"), Hex("#ff7a59")],
            Ring = FxShape.Crest, RingSpin = -45f, Orb = FxShape.Acorn, OrbSpin = true,
            Trail = FxShape.Leaf, Particle = FxShape.Leaf, TrailColour = 2,
        },
    ];

    /// <summary>The first character, free and the fallback everywhere.</summary>
    public static CharacterDef Bix => All[0];

    /// <summary>
    /// The match is exact, including case; a null or unknown id gives Bix, never null.
    /// </summary>
    public static CharacterDef ById(string? id)
    {
        foreach (var c in All)
        {
            if (string.Equals(c.Id, id, StringComparison.Ordinal))
                return c;
        }
        return Bix;
    }

    /// <summary>The chosen character while it stays unlocked, else Bix.</summary>
    public static CharacterDef Current(StageCatalog? catalog)
    {
        // A locked pick is only passed over, not overwritten, so it counts again once its stage is
        // cleared.
        var c = ById(Prefs.GetString(Key, Bix.Id));
        return IsUnlocked(c, catalog) ? c : Bix;
    }

    public static bool IsUnlocked(CharacterDef c, StageCatalog? catalog)
    {
        if (c.UnlockStage == 0)
            return true;
        // UnlockStage counts from 1: a value of 4 reads Stages[3], so with only three stages, or
        // no catalogue, that character stays locked.
        int i = c.UnlockStage - 1;
        if (catalog == null || i < 0 || i >= catalog.Stages.Count)
            return false;
        return Progress.Cleared(catalog.Stages[i]);
    }

    /// <summary>
    /// Stores the id without testing the lock; Current does that on each read.
    /// </summary>
    public static void Select(CharacterDef c)
    {
        Prefs.SetString(Key, c.Id);
        Prefs.Save();
    }

    public static string UnlockText(CharacterDef c, StageCatalog? catalog)
    {
        if (c.UnlockStage == 0)
            return Tr.Get("character.free");
        int i = c.UnlockStage - 1;
        // The stage is named only when its position exists in the catalogue; otherwise the text
        // gives just the number.
        if (catalog != null && i >= 0 && i < catalog.Stages.Count)
            return Tr.Get("character.unlock_clear_named", ("number", c.UnlockStage), ("stage", catalog.Stages[i].Name ?? ""));
        return Tr.Get("character.unlock_clear", ("number", c.UnlockStage));
    }
}
