using Lumorin.Engine.Graphics;
using Lumorin.Art;

namespace Lumorin.Game;

/// <summary>One playable character: who it is, what unlocks it and how its effects look.</summary>
public sealed class CharacterDef
{
    public string Id = "";
    public string Name = "";
    public string Nick = "";
    public string Blurb = "";
    public string FxName = "";

    /// <summary>0 = free, else the 1-based catalogue position of the stage whose clear unlocks it.</summary>
    public int UnlockStage;

    public Colour Body = Theme.Cream;

    /// <summary>Four effect colours, or null to take them from the stage's theme.</summary>
    public Colour[]? Fx;

    /// <summary>Index 0–3 into <see cref="Palette"/> for the trail.</summary>
    public int TrailColour;

    public FxShape Ring = FxShape.Ring;
    public float RingSquash = 1f;
    public float RingSpin;
    public FxShape Orb = FxShape.Dot;
    public bool OrbSpin;
    public FxShape Trail = FxShape.Dot;
    public float TrailRise;
    public bool TrailTwinkle;
    public FxShape Particle = FxShape.Dot;

    public bool Free => UnlockStage == 0;

    public Colour[] Palette(Theme theme) => Fx ?? [theme.Accent, Theme.Mint, theme.Highlight, theme.Light];
}
