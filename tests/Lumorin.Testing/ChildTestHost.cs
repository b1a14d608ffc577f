using System.Diagnostics;
using System.Reflection;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Lumorin.Testing;

/// <summary>
/// The child's side of <see cref="ChildProcessTestCase"/>: a test assembly's entry point hands its
/// arguments here first, and when they name a test case this runs it, as xunit would, and writes how
/// it ended.
/// </summary>
public static class ChildTestHost
{
    public const string Flag = "--run-child-test";
    internal const string Variable = "LUMORIN_TEST_CHILD";

    /// <summary>True in a child started to run one test.</summary>
    public static bool IsChild => Environment.GetEnvironmentVariable(Variable) == "1";

    /// <summary>Runs the test case the arguments name; false when they name none (the assembly's own modes).</summary>
    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length != 3 || args[0] != Flag)
            return false;
        var testCase = SerializationHelper.Deserialize<IXunitTestCase>(File.ReadAllText(args[1]));
        var bus = new ResultBus();
        var fixtures = new List<object>();
        var clock = Stopwatch.StartNew();
        try
        {
            object[] arguments = ConstructorArguments(testCase.TestMethod.TestClass.Class.ToRuntimeType(), fixtures);
            // Run this way, xunit leaves the output helper unstarted; what it is told arrives on the bus.
            foreach (TestOutputHelper helper in arguments.OfType<TestOutputHelper>())
                helper.Initialize(bus, new XunitTest(testCase, testCase.DisplayName));
            testCase.RunAsync(new NullMessageSink(), bus, arguments, new ExceptionAggregator(), new CancellationTokenSource())
                .GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            bus.Fail(e);
        }
        finally
        {
            foreach (object f in fixtures)
            {
                if (f is IAsyncLifetime life)
                    life.DisposeAsync().GetAwaiter().GetResult();
                (f as IDisposable)?.Dispose();
            }
        }
        bus.Result.Seconds = (decimal)clock.Elapsed.TotalSeconds;
        File.WriteAllText(args[2], JsonSerializer.Serialize(bus.Result));
        exitCode = bus.Result.Outcome == ChildTestResult.Failed ? 1 : 0;
        return true;
    }

    /// <summary>The test class's constructor arguments: its class fixtures, made here, and an output helper.</summary>
    private static object[] ConstructorArguments(Type type, List<object> fixtures)
    {
        ConstructorInfo? ctor = type.GetConstructors().SingleOrDefault();
        if (ctor == null)
            return [];
        var arguments = new List<object>();
        foreach (ParameterInfo p in ctor.GetParameters())
        {
            if (p.ParameterType == typeof(ITestOutputHelper))
            {
                arguments.Add(new TestOutputHelper());
                continue;
            }
            object fixture = Activator.CreateInstance(p.ParameterType)
                ?? throw new InvalidOperationException("cannot make the fixture " + p.ParameterType.Name);
            if (fixture is IAsyncLifetime life)
                life.InitializeAsync().GetAwaiter().GetResult();
            fixtures.Add(fixture);
            arguments.Add(fixture);
        }
        return [.. arguments];
    }

    /// <summary>Keeps the one test's outcome from the messages the test runner sends.</summary>
    private sealed class ResultBus : IMessageBus
    {
        private readonly System.Text.StringBuilder _written = new();

        public ChildTestResult Result { get; } = new() { Outcome = ChildTestResult.Passed };

        public bool QueueMessage(IMessageSinkMessage message)
        {
            switch (message)
            {
                case ITestOutput written:
                    _written.Append(written.Output);
                    break;
                case ITestPassed passed:
                    Result.Output = passed.Output.Length > 0 ? passed.Output : _written.ToString();
                    break;
                case ITestSkipped skipped:
                    Result.Outcome = ChildTestResult.Skipped;
                    Result.SkipReason = skipped.Reason;
                    break;
                case ITestFailed failed:
                    Add(failed, failed.Output.Length > 0 ? failed.Output : _written.ToString());
                    break;
                case IFailureInformation cleanup:
                    Add(cleanup, Result.Output);
                    break;
            }
            return true;
        }

        public void Fail(Exception e) => Add(ExceptionUtility.ConvertExceptionToFailureInformation(e), Result.Output);

        private void Add(IFailureInformation failure, string output)
        {
            Result.Outcome = ChildTestResult.Failed;
            Result.Output = output;
            int offset = Result.Messages.Length;
            Result.Types = [.. Result.Types, .. failure.ExceptionTypes];
            Result.Messages = [.. Result.Messages, .. failure.Messages];
            Result.Stacks = [.. Result.Stacks, .. failure.StackTraces];
            Result.Parents = [.. Result.Parents, .. failure.ExceptionParentIndices.Select(i => i < 0 ? i : i + offset)];
        }

        public void Dispose()
        {
        }
    }
}
