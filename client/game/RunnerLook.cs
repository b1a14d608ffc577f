using Lumorin.Core;

namespace Lumorin.Game;

/// <summary>Who runs the loaded stage and in what: the chosen character and look, or a capture's own.</summary>
public sealed class RunnerLook
{
    public CharacterDef Character { get; private set; } = Characters.Bix;
    public Look Look { get; private set; } = Look.None;

    /// <summary>The player's current character and look, unless a capture names its own.</summary>
    public void TakeCurrent(CaptureRun? capture, StageCatalog catalog)
    {
        Character = capture?.CharacterId is { } id ? Characters.ById(id) : Characters.Current(catalog);
        Look = capture?.Look?.Copy() ?? Look.Current();
    }

    /// <summary>A new look, kept as a copy so later changes to the one given do not reach the run.</summary>
    public Look Dress(Look look)
    {
        ArgumentNullException.ThrowIfNull(look);
        Look = look.Copy();
        return Look;
    }

    public void Play(CharacterDef character) => Character = character;
}
