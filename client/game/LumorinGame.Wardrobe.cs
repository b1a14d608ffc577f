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
        _char = Characters.Current(_catalog);
        _look = Look.Current();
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
