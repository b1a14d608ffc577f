using Lumorin.Core;

namespace Lumorin.Game;

// Where the run meets the characters, the look and the coin purse.
public sealed partial class LumorinGame
{
    private CharacterDef _char = Characters.Bix;
    private Look _look = Look.None;

    public CharacterDef Character => _char;

    private void TakeCharacterAndLook()
    {
        _char = _capture?.CharacterId is { } id ? Characters.ById(id) : Characters.Current(_catalog);
        _look = _capture?.Look?.Copy() ?? Look.Current();
    }

    /// <summary>Dresses the runner, its pet and the replays in a new look.</summary>
    public void ApplyLook(Look look)
    {
        ArgumentNullException.ThrowIfNull(look);
        _look = look.Copy();
        if (_setup != null)
            _setup.Look = _look;
        _player?.SetLook(_look);
        _views.Get<Art.PetView>()?.SetPet(_look.Pet);
    }

    /// <summary>Plays as another character: the stage's views are rebuilt in its shapes and colours.</summary>
    public void SetCharacter(CharacterDef c)
    {
        ArgumentNullException.ThrowIfNull(c);
        if (c == _char)
            return;
        DestroyStageViews();
        TakeCharacterAndLook();
        _char = c;
        BuildStageViews();
        HideRunViews();
    }

    private string PayForClear(bool firstClear)
    {
        (int coins, string line) = Wardrobe.ForClear(_run.Score, _clearStars, firstClear);
        Wardrobe.AddCoins(coins);
        return line;
    }

    private static string CompleteNoteSet()
    {
        CosmeticDef? unlocked = Wardrobe.CompleteNoteSet();
        return unlocked != null
            ? $"\nAll ♪ found! +{Wardrobe.NoteSetCoins} · {unlocked.Name} unlocked!"
            : $"\nAll ♪ found! +{Wardrobe.NoteSetCoins} coins";
    }
}
