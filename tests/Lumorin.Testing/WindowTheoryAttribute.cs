using Xunit;
using Xunit.Sdk;

namespace Lumorin.Testing;

/// <summary>A table of cases that open real windows: each row in a child process, like <see cref="WindowFactAttribute"/>.</summary>
[XunitTestCaseDiscoverer("Lumorin.Testing.ChildProcessTheoryDiscoverer", "Lumorin.Testing")]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DisplayCheck.Present)
            Skip = DisplayCheck.NoDisplay;
    }
}
