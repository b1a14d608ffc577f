using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Ui;

namespace Lumorin.Tests.Ui;

// The settings read the shared backend state and the flags' licence the shared resource root, which the game harness moves.
[Collection("Game")]
public class CreditsScreenTests
{
    [Fact]
    public void TheSettingsOpenTheCreditsOverThemselvesWithALicenceTextForEveryPart()
    {
        var sys = new UiSystem();
        sys.SetScreen(1920, 1080);
        var stack = new ScreenStack(sys.Root);
        SettingsScreen settings = stack.Push(new SettingsScreen(sys.Root, null, null, null));
        settings.Root.FindDeep("Credits")!.GetComponent<Button>()!.OnClick!();
        CreditsScreen credits = Assert.IsType<CreditsScreen>(stack.Top);
        Assert.Same(credits, settings.Over);

        for (int i = 0; i < CreditsScreen.Parts.Count; i++)
        {
            credits.Root.FindDeep("Part" + i)!.GetComponent<Button>()!.OnClick!();
            Assert.Equal(i, credits.Shown);
            // Every text names who holds the rights, or says where the computer keeps it.
            Assert.Matches("(?i)copyright|licen[cs]e", credits.ShownText);
        }
        // The flags' licence is the one the game ships beside them.
        credits.ShowPart(Index("flag-icons"));
        Assert.Contains("Panayiotis Lipiridis", credits.ShownText, StringComparison.Ordinal);

        Assert.True(stack.Back());
        Assert.True(credits.Root.IsDestroyed);
        Assert.Same(settings, stack.Top);
    }

    [Fact]
    public void ALicenceReadFromThisComputerIsBoundedAndAMissingOneSaysWhereItWouldBe()
    {
        using var dir = new TempFolder("lumorin-credits-");
        string big = dir.File("copyright");
        File.WriteAllText(big, new string('x', CreditsScreen.MaxFileChars * 2));
        Assert.Equal(CreditsScreen.MaxFileChars, CreditsScreen.SystemText(big, "fonts-big").Length);

        string missing = dir.File("nowhere/copyright");
        Assert.Contains(missing, CreditsScreen.SystemText(missing, "fonts-gone"), StringComparison.Ordinal);
        Assert.Contains("fonts-gone", CreditsScreen.SystemText(missing, "fonts-gone"), StringComparison.Ordinal);
    }

    private static int Index(string name)
    {
        for (int i = 0; i < CreditsScreen.Parts.Count; i++)
        {
            if (CreditsScreen.Parts[i].Name == name)
                return i;
        }
        throw new InvalidOperationException(name + " is not listed");
    }
}
