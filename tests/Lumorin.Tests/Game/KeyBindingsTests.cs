using Lumorin.Engine.Controls;
using Lumorin.Engine.Storage;
using Lumorin.Game;

namespace Lumorin.Tests.Game;

/// <summary>The key table: what it refuses, what it keeps, and what it makes of a hand-edited preferences file.</summary>
[Collection("Game")]
public class KeyBindingsTests
{
    [Fact]
    public void AKeyDoesOneThingTheGamesOwnKeysStayAndThereIsAlwaysAWayToJump()
    {
        var keys = new KeyBindings();
        Assert.Equal("C is taken by Place checkpoint", keys.Bind(0, Key.C));
        Assert.Equal("W is taken by Jump", keys.Bind(0, Key.W));
        Assert.Equal("Escape always pauses and goes back", keys.Bind(KeyBindings.PauseSlot, Key.Escape));
        Assert.Equal("Shift is kept for restarting from the start", keys.Bind(KeyBindings.RestartSlot, Key.Shift));
        Assert.Null(keys.Bind(0, Key.Space)); // its own key again
        Assert.Null(keys.Bind(KeyBindings.PlaceSlot, Key.V));
        Assert.Null(keys.Bind(0, Key.C)); // free once the checkpoint moved
        Assert.True(keys.Is(GameAction.Jump, Key.C));

        for (int slot = 0; slot < 3; slot++)
            Assert.Null(keys.Clear(slot));
        Assert.Null(keys.SetMouse(false));
        Assert.Equal("Jump needs a key or the mouse", keys.Clear(3));
        Assert.Null(keys.SetMouse(true));
        Assert.Null(keys.Clear(3));
        Assert.Equal("Jump needs a key or the mouse", keys.SetMouse(false));

        keys.Reset();
        Assert.Equal(Key.Space, keys[0]);
        Assert.True(keys.JumpMouse);
    }

    [Fact]
    public void TheTableIsKeptInThePreferencesAndReadBack()
    {
        using var data = new DataFolderScope();
        var keys = new KeyBindings();
        Assert.Null(keys.Bind(1, Key.J));
        Assert.Null(keys.Clear(3));
        Assert.Null(keys.Bind(KeyBindings.RestartSlot, Key.D9));
        Assert.Null(keys.SetMouse(false));
        keys.Save();
        Prefs.Reopen();
        KeyBindings read = KeyBindings.Load();
        Assert.Equal([Key.Space, Key.J, Key.W, null, Key.P, Key.D9, Key.C, Key.X], Enumerable.Range(0, KeyBindings.SlotCount).Select(i => read[i]));
        Assert.False(read.JumpMouse);
        Assert.Equal("9", KeyBindings.Name(Key.D9));
    }

    [Theory]
    [InlineData(KeyBindings.JumpKey, "Space,Up,W")] // three where four belong
    [InlineData(KeyBindings.JumpKey, "Space,Up,W,999")] // a number names no key
    [InlineData(KeyBindings.JumpKey, "Space,Up,W,Gamepad")] // nor an unknown name
    [InlineData(KeyBindings.JumpKey, "Space,Up,W,C")] // C is the checkpoint's already
    [InlineData(KeyBindings.PauseKey, "Escape")] // the game's own key
    [InlineData(KeyBindings.JumpKey, ",,,")] // no key, and the mouse off below
    public void AStoredTableThatMakesNoSenseGivesTheGamesKeysNotHalfOfIt(string pref, string value)
    {
        using var data = new DataFolderScope();
        Prefs.SetString(KeyBindings.RestartKey, "K");
        Prefs.SetInt(KeyBindings.MouseKey, 0);
        Prefs.SetString(pref, value);
        KeyBindings read = KeyBindings.Load();
        Assert.Equal([Key.Space, Key.Up, Key.W, Key.Return, Key.P, Key.R, Key.C, Key.X], Enumerable.Range(0, KeyBindings.SlotCount).Select(i => read[i]));
        Assert.True(read.JumpMouse);

        // A value longer than any the game writes is not even split.
        Prefs.SetString(KeyBindings.JumpKey, string.Join(',', Enumerable.Repeat("Space", 100_000)));
        Assert.Equal(Key.Return, KeyBindings.Load()[3]);
    }
}
