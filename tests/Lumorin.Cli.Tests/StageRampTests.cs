using System.Text.Json;
using static Lumorin.Cli.Tests.CliProcess;

namespace Lumorin.Cli.Tests;

/// <summary>
/// The built-in stages ramp fairly, measured with slack on the solver's perfect-only route (the plain
/// one where none exists): a press on its beat never kills, every window reaches a floor that
/// loosens from stage to stage, the difficulty figure rises, and each stage's label says what its
/// narrowest window is. Editing a stage cannot break it silently.
/// </summary>
public class StageRampTests
{
    // Ticks each side of the beat: 12 (50 ms) in stages 1-3, 8 in stages 4-6, 4 after that.
    private static int Floor(int index) => index < 3 ? 12 : index < 6 ? 8 : 4;

    private static readonly string[] Files = Directory
        .GetFiles(Path.Combine(AppContext.BaseDirectory, "Levels"), "*.json")
        .OrderBy(p => Path.GetFileName(p), StringComparer.Ordinal)
        .ToArray();

    private static readonly Lazy<JsonElement[][]> Measured = new(() => Files.Select((f, i) =>
    {
        Result r = Run("slack", f, "--perfect");
        if (r.Code == 2 && i >= 5)
            r = Run("slack", f);
        Assert.True(r.Code == 0, Path.GetFileName(f) + (i < 5 ? " must clear with Perfect take-offs only: " : ": ") + r.Err);
        return r.Lines;
    }).ToArray());

    [Fact]
    public void EveryBuiltInStageKeepsItsWindowsAndTheDifficultyRises()
    {
        Assert.True(Files.Length >= 10, "only " + Files.Length + " stages");
        double last = double.NegativeInfinity;
        for (int i = 0; i < Files.Length; i++)
        {
            string name = Path.GetFileName(Files[i]);
            JsonElement[] lines = Measured.Value[i];
            foreach (JsonElement tap in lines[..^1])
            {
                int early = tap.GetProperty("early").GetInt32(), late = tap.GetProperty("late").GetInt32();
                string where = $"{name}: the tap at tick {tap.GetProperty("tick").GetInt32()} (column {tap.GetProperty("column").GetInt32()})";
                Assert.True(tap.GetProperty("onBeat").GetBoolean(), where + " dies when pressed on its beat");
                Assert.True(Math.Min(early, late) >= Floor(i), $"{where} has early {early}, late {late}; needs {Floor(i)}");
            }
            double difficulty = lines[^1].GetProperty("summary").GetProperty("difficulty").GetDouble();
            Assert.True(difficulty > last, $"{name}: difficulty {difficulty} after {last}");
            last = difficulty;
        }
    }

    [Fact]
    public void EveryBuiltInStageIsLabelledByItsNarrowestWindow()
    {
        for (int i = 0; i < Files.Length; i++)
        {
            int narrowest = Measured.Value[i][^1].GetProperty("summary").GetProperty("narrowest").GetInt32();
            string expected = narrowest >= 12 ? "easy" : narrowest >= 8 ? "normal" : "hard";
            string? label = JsonDocument.Parse(File.ReadAllText(Files[i])).RootElement.GetProperty("difficulty").GetString();
            Assert.True(expected == label, $"{Path.GetFileName(Files[i])} is labelled {label} with {narrowest} ticks on its narrowest side");
        }
    }
}
