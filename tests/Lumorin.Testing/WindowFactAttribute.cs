using Xunit;
using Xunit.Sdk;

namespace Lumorin.Testing;

/// <summary>
/// A test that opens a real window in its own code: it runs in a child process of its own (see
/// <see cref="ChildProcessTestCase"/>), and is skipped without a display.
/// </summary>
[XunitTestCaseDiscoverer("Lumorin.Testing.ChildProcessFactDiscoverer", "Lumorin.Testing")]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayCheck.Present)
            Skip = DisplayCheck.NoDisplay;
    }
}
