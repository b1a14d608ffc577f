/*
 * Checks how screens pile up on a ScreenStack: opening one over another, closing a covered one,
 * and which screen answers the back key. The tests use a bare page that hands its log list on to
 * the pages it opens, so one list records the Show calls of the whole pile in order. A page
 * reaches the stack through Push or by being opened from a page already on it; one built directly
 * has no stack and can only close itself.
 */
using Lumorin.Engine.Ui;
using Lumorin.Game;
using Lumorin.Ui;

namespace Lumorin.Tests.Ui;

public class ScreenStackTests
{
    /// <summary>A bare screen that can open another over itself, as the settings open the account screen.</summary>
    private sealed class Page : GameScreen
    {
        public readonly List<string> Seen;
        private readonly bool _takesBack;

        public Page(UiNode parent, string name, List<string> seen, bool takesBack = false)
        {
            Root = UiKit.Canvas(name, parent, 50).Node;
            Seen = seen;
            _takesBack = takesBack;
        }

        /// <summary>
        /// The new page gets this page's own parent, so their roots are siblings: destroying this
        /// root would not by itself destroy the child's.
        /// </summary>
        public Page OpenPage(string name, bool takesBack = false) => Open(new Page(Root.Parent!, name, Seen, takesBack));

        public override void Show()
        {
            base.Show();
            Seen.Add("show " + Root.Name);
        }

        public override bool Back()
        {
            if (_takesBack)
                Close();
            return _takesBack;
        }
    }

    [Fact]
    public void AScreenOpensItsChildrenOnTheStackAndClosingItTakesThemAlong()
    {
        var sys = new UiSystem();
        var stack = new ScreenStack(sys.Root);
        var seen = new List<string>();
        Page menu = stack.Push(new Page(sys.Root, "Menu", seen));
        Page child = menu.OpenPage("Child", takesBack: true);
        Page grandchild = child.OpenPage("Grandchild");
        Assert.Equal((3, grandchild), (stack.Count, stack.Top));
        Assert.Same(child, menu.Over);
        Assert.False(menu.OnTop);

        // The back key is the top screen's: the grandchild leaves it to the controller.
        Assert.False(stack.Back());
        child.Close();
        Assert.Equal((1, menu), (stack.Count, stack.Top));
        Assert.True(child.Root.IsDestroyed && grandchild.Root.IsDestroyed);
        // Closing the child also drops the grandchild and uncovers the menu, whose Show runs again
        // and so writes the newest entry.
        Assert.Equal("show Menu", seen[^1]);

        // A child that takes the back key closes itself off the stack.
        menu.OpenPage("Again", takesBack: true);
        Assert.True(stack.Back());
        Assert.Equal((1, true), (stack.Count, menu.OnTop));
    }

    [Fact]
    public void AScreenBuiltAloneClosesByItselfButOpensNothingOverIt()
    {
        var sys = new UiSystem();
        var lone = new Page(sys.Root, "Lone", []);
        Assert.True(lone.OnTop);
        Assert.Throws<InvalidOperationException>(() => lone.OpenPage("Child"));
        lone.Close();
        Assert.True(lone.Root.IsDestroyed);
    }
}
