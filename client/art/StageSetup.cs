using Lumorin.Core;
using Lumorin.Engine.Graphics;
using Lumorin.Game;

namespace Lumorin.Art;

/// <summary>Everything a stage view is built from: the stage, its look, and who runs it.</summary>
public sealed class StageSetup
{
    public required Level Level;
    public required Theme Theme;
    public required ArtKit Art;
    public required Camera Camera;
    public required CharacterDef Character;
    public required Look Look;

    /// <summary>The character's four effect colours in this theme.</summary>
    public readonly Colour[] Palette = new Colour[4];

    /// <summary>Bit i for each note already found on earlier runs.</summary>
    public int NotesFound;

    public int Effects;

    /// <summary>The attempt's beat guide: 0 off, 1 marks, 2 marks and click.</summary>
    public int BeatGuide;
}
