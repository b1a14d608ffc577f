using System.Diagnostics;

namespace Lumorin.Tests.Dev;

/// <summary>
/// The layout check over every screen the tours reach, at every window size it knows, on an X
/// server tall enough for the portrait window: any text that overlaps, leaves its box or the
/// window, or does not read, and any group with two highlights, fails with the check's report.
/// Every language the game ships a table for runs too: each at 1280 × 720, the one with the
/// longest texts at every size.
/// </summary>
public class EveryScreenLayoutTests
{
    [DisplayFact]
    public void EveryTourPictureAtEveryWindowSizeFitsAndReadsInEveryShippedLanguage()
    {
        using var dir = new TempFolder("lumorin-layout-");
        using XServer x = XServer.Start("-noreset", "-screen", "0", "1920x1440x24");
        var psi = new ProcessStartInfo(DotnetHost.Path) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "lumorin.dll"), Lumorin.Dev.Layout.LayoutCheck.Flag, dir.File("check"), Lumorin.Dev.Layout.LayoutCheck.LanguagesFlag, "shipped" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Display;
        psi.Environment["LUMORIN_DATA"] = dir.File("data");
        var said = new List<string>();
        using TetheredProcess check = TetheredProcess.Start(psi);
        check.KeepOutput(l =>
        {
            lock (said)
                said.Add(l);
        });
        Assert.True(check.Process.WaitForExit(TimeSpan.FromMinutes(12)), "the layout check ended");
        check.Process.WaitForExit();
        string report;
        lock (said)
            report = string.Join("\n", said);
        Assert.True(check.Process.ExitCode == 0, "the layout check found:\n" + report);
        Assert.Contains("layout check: 0 findings", report, StringComparison.Ordinal);
    }
}
