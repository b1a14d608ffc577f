using Xunit;

namespace Lumorin.Testing;

/// <summary>A table of cases whose windows open in processes the test starts, like <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayCheck.Present)
            Skip = DisplayCheck.NoDisplay;
    }
}
