using Lumorin.Core;

namespace Lumorin.Game;

// Where the run meets the characters, the look and the coin purse.
public sealed partial class LumorinGame
{
    private string CharacterId() => "bix";

    private object? CurrentCharacter() => null;

    private object? CurrentLook() => null;

    private void WriteLook(Replay replay)
    {
    }

    private string PayForClear(bool firstClear) => "";

    private string CompleteNoteSet() => "";
}
