using System.ComponentModel;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Lumorin.Testing;

/// <summary>
/// A test that opens a real window, run in a child process of its own (this test assembly started
/// again, see <see cref="ChildTestHost"/>): a native crash in the windowing or GL libraries fails
/// that one test, with the child's signal and its last lines, instead of taking the test host and
/// every test after it down. The child has a fresh data folder of its own.
/// </summary>
public sealed class ChildProcessTestCase : XunitTestCase
{
    [EditorBrowsable(EditorBrowsableState.Never)]
    [Obsolete("for the de-serializer only")]
    public ChildProcessTestCase()
    {
    }

    public ChildProcessTestCase(IMessageSink sink, TestMethodDisplay display, TestMethodDisplayOptions options,
        ITestMethod method, object[]? arguments = null)
        : base(sink, display, options, method, arguments)
    {
    }

    public override async Task<RunSummary> RunAsync(IMessageSink diagnosticMessageSink, IMessageBus messageBus,
        object[] constructorArguments, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource)
    {
        // In the child, and for a skipped test, this is an ordinary test.
        if (ChildTestHost.IsChild || !string.IsNullOrEmpty(SkipReason))
            return await base.RunAsync(diagnosticMessageSink, messageBus, constructorArguments, aggregator, cancellationTokenSource);

        var test = new XunitTest(this, DisplayName);
        var summary = new RunSummary { Total = 1 };
        if (!messageBus.QueueMessage(new TestCaseStarting(this)))
        {
            cancellationTokenSource.Cancel();
            return summary;
        }
        if (!messageBus.QueueMessage(new TestStarting(test)))
        {
            cancellationTokenSource.Cancel();
        }
        else
        {
            ChildTestResult result = await ChildTestRun.RunAsync(this, cancellationTokenSource.Token);
            summary.Time = result.Seconds;
            IMessageSinkMessage outcome;
            switch (result.Outcome)
            {
                case ChildTestResult.Passed:
                    outcome = new TestPassed(test, result.Seconds, result.Output);
                    break;
                case ChildTestResult.Skipped:
                    summary.Skipped = 1;
                    outcome = new TestSkipped(test, result.SkipReason ?? "skipped in the child");
                    break;
                default:
                    summary.Failed = 1;
                    outcome = new TestFailed(test, result.Seconds, result.Output, result.Types, result.Messages,
                        result.Stacks, result.Parents);
                    break;
            }
            if (!messageBus.QueueMessage(outcome) || !messageBus.QueueMessage(new TestFinished(test, result.Seconds, result.Output)))
                cancellationTokenSource.Cancel();
        }
        if (!messageBus.QueueMessage(new TestCaseFinished(this, summary.Time, summary.Total, summary.Failed, summary.Skipped)))
            cancellationTokenSource.Cancel();
        return summary;
    }
}
