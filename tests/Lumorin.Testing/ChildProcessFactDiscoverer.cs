/*
 * Gives xunit one child-process test case per attributed method, built with the display options of
 * the current discovery and without arguments, since a fact has no data rows.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Lumorin.Testing;

/// <summary>Makes each <see cref="WindowFactAttribute"/> test a <see cref="ChildProcessTestCase"/>.</summary>
public sealed class ChildProcessFactDiscoverer(IMessageSink diagnosticMessageSink) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        yield return new ChildProcessTestCase(diagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(),
            discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod);
    }
}
