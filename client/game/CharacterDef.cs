using Lumorin.Art;
using Lumorin.Engine.Graphics;
using Lumorin.Lang;

namespace Lumorin.Game;

/// <summary>One playable character: who it is, what unlocks it and how its effects look.</summary>
public sealed class CharacterDef
{
    public string Id = "";

    /// <summary>The name in the language in use (the string tables' "character.&lt;id&gt;.name").</summary>
    public string Name => Tr.Get("character." + Id + ".name");

    /// <summary>Korean nickname; carried for the profile, not shown.</summary>
    public string Nick = "";
    public string Blurb => Tr.Get("character." + Id + ".blurb");

    /// <summary>The effects description on the character and clear screens.</summary>
    public string FxName => Tr.Get("character." + Id + ".fx");

    /// <summary>0 = free, else the 1-based catalogue position of the stage whose clear unlocks it.</summary>
    public int UnlockStage;
    public Colour Body = Colour.White;

    /// <summary>Four effect colours, or null to take them from the stage's theme.</summary>
    public Colour[]? Fx;

    /// <summary>Index 0–3 into <see cref="Palette"/>: the trail's colour.</summary>
    public int TrailColour;
    public FxShape Ring = FxShape.Ring;
    public float RingSquash = 1f;

    /// <summary>Degrees per second.</summary>
    public float RingSpin;
    public FxShape Orb = FxShape.Dot;
    public bool OrbSpin;
    public FxShape Trail = FxShape.Dot;
    public float TrailRise;
    public bool TrailTwinkle;
    public FxShape Particle = FxShape.Dot;

    public bool Free => UnlockStage == 0;

    /// <summary>The four effect colours: the character's own, else the theme's accent, mint, highlight and light.</summary>
    public Colour[] Palette(Theme theme) => Fx ?? [theme.Accent, Theme.Mint, theme.Highlight, theme.Light];
}
