using Xunit.Abstractions;
using Xunit.Sdk;

namespace Lumorin.Testing;

/// <summary>Makes each data row of a <see cref="WindowTheoryAttribute"/> test a <see cref="ChildProcessTestCase"/>.</summary>
public sealed class ChildProcessTheoryDiscoverer(IMessageSink diagnosticMessageSink) : TheoryDiscoverer(diagnosticMessageSink)
{
    protected override IEnumerable<IXunitTestCase> CreateTestCasesForDataRow(ITestFrameworkDiscoveryOptions discoveryOptions,
        ITestMethod testMethod, IAttributeInfo theoryAttribute, object[] dataRow)
    {
        yield return new ChildProcessTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(),
            discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, dataRow);
    }

    // Rows that cannot be written down cannot be sent to a child.
    protected override IEnumerable<IXunitTestCase> CreateTestCasesForTheory(ITestFrameworkDiscoveryOptions discoveryOptions,
        ITestMethod testMethod, IAttributeInfo theoryAttribute)
    {
        yield return new ExecutionErrorTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(),
            discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod,
            "a window theory's data rows must be serializable: each row runs in a child process");
    }
}
