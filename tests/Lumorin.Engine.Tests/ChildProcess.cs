/*
 * Starts this test assembly again in its own process, so that a test can set environment variables
 * and read the exit code and output of a whole run. Info builds the start settings, and Run starts
 * them, collects both streams and waits at most 60 seconds.
 */
using System.Diagnostics;

namespace Lumorin.Engine.Tests;

/// <summary>This test assembly started again as a separate process (see <see cref="Program"/>).</summary>
public static class ChildProcess
{
    public static ProcessStartInfo Info(IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost.Path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        if (env != null)
        {
            // The child inherits this process's environment: a null value removes a variable from
            // it, any other value sets it.
            foreach (var (k, v) in env)
            {
                if (v == null)
                    psi.Environment.Remove(k);
                else
                    psi.Environment[k] = v;
            }
        }
        return psi;
    }

    /// <summary>Runs to the end (killed after the time-out) and returns its exit code and output.</summary>
    public static (int Code, string Out, string Err) Run(IReadOnlyDictionary<string, string?>? env, params string[] args) =>
        Run(Info(env, args));

    public static (int Code, string Out, string Err) Run(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        // Both reads start before the wait, because a child that fills an unread pipe would block
        // and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, stdout.Result, "timed out\n" + stderr.Result);
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
