using Xunit;

namespace Lumorin.Testing;

/// <summary>
/// A test that needs a display for the windows of processes it starts itself (the game, a capture
/// run); it runs in the test host and is skipped without a display.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!DisplayCheck.Present)
            Skip = DisplayCheck.NoDisplay;
    }
}
