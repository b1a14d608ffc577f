/*
 * Runs command-line tools for the test setup and finds where they are installed. A tool that fails
 * or hangs ends in an exception, so callers only ever receive the output of a successful run.
 */
using System.Diagnostics;

namespace Lumorin.Server.Tests.Infra;

/// <summary>Runs a program to its end and fails with its output when it fails.</summary>
public static class ExternalProcess
{
    public static string Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + file);
        // Read in the background while standard output is read below; a program that filled the
        // error pipe would otherwise block, and both sides would wait forever.
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException(file + " did not finish");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException(file + " " + string.Join(" ", args) + " failed (" + p.ExitCode + "): " + output + err.Result);
        return output;
    }

    /// <summary>The program's path: on PATH, or under the given folders.</summary>
    public static string? Find(string name, params string[] folders)
    {
        // PATH is searched before the given folders, and the first existing file wins.
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Concat(folders))
        {
            string path = Path.Combine(dir, name);
            if (File.Exists(path))
                return path;
        }
        return null;
    }
}
