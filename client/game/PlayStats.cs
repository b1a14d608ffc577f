using System.Text.Json;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Storage;

namespace Lumorin.Game;

/// <summary>
/// What the Stats screen shows, kept in "stats.json" in the data folder: the last runs of each
/// stage and the last judged presses, each within a fixed count, so the file never grows past a
/// few hundred KB. Written atomically after each attempt. A file that does not read (torn, too
/// large, not a file, hostile) is moved aside with a warning and the stats start afresh; values
/// out of range are left out one by one.
/// </summary>
public sealed class PlayStats
{
    public const string FileName = "stats.json";
    public const int MaxPresses = 500;
    public const int MaxRunsPerStage = 50;
    public const int MaxStages = 64;
    public const int MaxIdLength = 200;

    /// <summary>A full file is under 300 KB; anything past this was not written by the game.</summary>
    public const long MaxFileBytes = 1 << 20;

    private const int Version = 1;

    private readonly List<PressStat> _presses = [];
    private readonly List<PressStat> _pending = [];
    private readonly List<StageRuns> _stages = [];

    public PlayStats(string path)
    {
        Path = path;
        Load();
    }

    public string Path { get; }

    /// <summary>Set when the file could not be read nor moved aside: nothing is written over it this session.</summary>
    public bool SavesRefused { get; private set; }

    /// <summary>The last judged presses of finished attempts, oldest first.</summary>
    public IReadOnlyList<PressStat> Presses => _presses;

    /// <summary>Stages with their last runs, the most recently played first.</summary>
    public IReadOnlyList<StageRuns> Stages => _stages;

    /// <summary>A judged press of the attempt being played; kept once the attempt ends.</summary>
    public void Pressed(double offsetMs, int inputOffsetMs)
    {
        if (!double.IsFinite(offsetMs))
            return;
        if (_pending.Count == MaxPresses)
            _pending.RemoveAt(0);
        _pending.Add(new PressStat(Math.Clamp(offsetMs, -Rhythm.GoodFloorMs, Rhythm.GoodFloorMs), inputOffsetMs));
    }

    /// <summary>
    /// The attempt is over: its presses are kept, and its run when something was judged. A null
    /// run (practice) drops the presses. Saves when anything was kept.
    /// </summary>
    public void AttemptEnded(string stageId, RunStat? run)
    {
        bool changed = false;
        if (run != null)
        {
            changed = _pending.Count > 0;
            _presses.AddRange(_pending);
            Trim(_presses, MaxPresses);
            if (run.Value.Judged > 0 && IsId(stageId))
            {
                AddRun(stageId, run.Value);
                changed = true;
            }
        }
        _pending.Clear();
        if (changed)
            Save();
    }

    private void AddRun(string stageId, RunStat run)
    {
        int at = _stages.FindIndex(s => s.Id == stageId);
        StageRuns stage = at >= 0 ? _stages[at] : new StageRuns(stageId);
        if (at >= 0)
            _stages.RemoveAt(at);
        _stages.Insert(0, stage);
        stage.Runs.Add(Clean(run));
        Trim(stage.Runs, MaxRunsPerStage);
        if (_stages.Count > MaxStages)
            _stages.RemoveRange(MaxStages, _stages.Count - MaxStages);
    }

    /// <summary>Writes the stats atomically; false (logged) when the disk refused or saving is off.</summary>
    public bool Save()
    {
        if (SavesRefused)
            return false;
        try
        {
            AtomicFile.Write(Path, Serialise());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("could not save the stats to " + Path + ": " + e.Message);
            return false;
        }
    }

    private byte[] Serialise()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteStartArray("presses");
            foreach (PressStat p in _presses)
            {
                w.WriteStartArray();
                w.WriteNumberValue(p.OffsetMs);
                w.WriteNumberValue(p.InputOffsetMs);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteStartArray("stages");
            foreach (StageRuns s in _stages)
            {
                w.WriteStartObject();
                w.WriteString("id", s.Id);
                w.WriteStartArray("runs");
                foreach (RunStat r in s.Runs)
                {
                    w.WriteStartArray();
                    w.WriteNumberValue(r.PlayedAt);
                    w.WriteNumberValue(r.Cleared ? 1 : 0);
                    w.WriteNumberValue(r.Percent);
                    w.WriteNumberValue(r.Score);
                    w.WriteNumberValue(r.Accuracy);
                    w.WriteNumberValue(r.Judged);
                    w.WriteEndArray();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        byte[]? bytes = RegularFile.Read(Path, MaxFileBytes, out FileKind kind, out string? problem);
        switch (kind)
        {
            case FileKind.Missing:
                return;
            case FileKind.Unreadable:
                // Not corrupt, only unreadable now: it stays as it is and nothing is written over it.
                Log.Warn("could not read the stats from " + Path + " (" + problem + "); saving none this session");
                SavesRefused = true;
                return;
            case FileKind.Other or FileKind.TooLarge:
                MoveAside(problem ?? kind.ToString());
                return;
        }
        try
        {
            Parse(bytes!);
        }
        catch (JsonException e)
        {
            _presses.Clear();
            _stages.Clear();
            MoveAside(e.Message.Split('\n')[0]);
        }
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException("not an object");
        if (root.TryGetProperty("presses", out JsonElement presses) && presses.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement p in presses.EnumerateArray())
            {
                if (Numbers(p, 2) is [double ms, double setting] && Math.Abs(ms) <= Rhythm.GoodFloorMs && Math.Abs(setting) <= 150
                    && setting == Math.Floor(setting))
                    _presses.Add(new PressStat(ms, (int)setting));
            }
            Trim(_presses, MaxPresses);
        }
        if (root.TryGetProperty("stages", out JsonElement stages) && stages.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement s in stages.EnumerateArray())
            {
                if (_stages.Count == MaxStages)
                    break;
                if (ReadStage(s) is { } stage && !_stages.Exists(x => x.Id == stage.Id))
                    _stages.Add(stage);
            }
        }
    }

    private static StageRuns? ReadStage(JsonElement s)
    {
        if (s.ValueKind != JsonValueKind.Object || !s.TryGetProperty("id", out JsonElement id) || id.ValueKind != JsonValueKind.String
            || !IsId(id.GetString()) || !s.TryGetProperty("runs", out JsonElement runs) || runs.ValueKind != JsonValueKind.Array)
            return null;
        var stage = new StageRuns(id.GetString()!);
        foreach (JsonElement r in runs.EnumerateArray())
        {
            if (Numbers(r, 6) is [double at, double cleared, double pct, double score, double accuracy, double judged]
                && at >= 0 && at <= long.MaxValue / 2 && cleared is 0 or 1 && pct is >= 0 and <= 100 && score is >= 0 and <= int.MaxValue
                && accuracy is >= 0 and <= 1 && judged is >= 1 and <= int.MaxValue)
                stage.Runs.Add(new RunStat((long)at, cleared == 1, (int)pct, (int)score, accuracy, (int)judged));
        }
        Trim(stage.Runs, MaxRunsPerStage);
        return stage.Runs.Count > 0 ? stage : null;
    }

    /// <summary>An array of exactly n finite numbers, else null.</summary>
    private static double[]? Numbers(JsonElement e, int n)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n)
            return null;
        var values = new double[n];
        int i = 0;
        foreach (JsonElement v in e.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
                return null;
            values[i++] = d;
        }
        return values;
    }

    private static bool IsId(string? id) => !string.IsNullOrEmpty(id) && id.Length <= MaxIdLength;

    private static RunStat Clean(RunStat r) => r with
    {
        Percent = Math.Clamp(r.Percent, 0, 100),
        Score = Math.Max(0, r.Score),
        Accuracy = double.IsFinite(r.Accuracy) ? Math.Clamp(r.Accuracy, 0, 1) : 0,
        PlayedAt = Math.Max(0, r.PlayedAt),
    };

    /// <summary>Keeps the newest <paramref name="max"/> of a list kept oldest first.</summary>
    private static void Trim<T>(List<T> list, int max)
    {
        if (list.Count > max)
            list.RemoveRange(0, list.Count - max);
    }

    private void MoveAside(string why)
    {
        string aside = Path + ".corrupt";
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = Path + ".corrupt" + n;
        try
        {
            if (Directory.Exists(Path))
                Directory.Move(Path, aside);
            else
                File.Move(Path, aside);
            Log.Warn("the stats file " + Path + " did not read (" + why + "); moved it to " + aside + " and started afresh");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("the stats file " + Path + " did not read (" + why + ") and could not be moved aside (" + e.Message + "); saving none this session");
            SavesRefused = true;
        }
    }
}
