using System.Globalization;
using Lumorin.Core;
using Lumorin.Lang;
using Lumorin.Online;

namespace Lumorin.Game;

/// <summary>The scores to beat on a stage, lowest first: the player's best and this week's players above.</summary>
public sealed class TargetLadder
{
    public readonly struct Target
    {
        public Target(int score, string label, bool mine)
        {
            Score = score;
            Label = label;
            Mine = mine;
        }

        public int Score { get; }
        public string Label { get; }
        public bool Mine { get; }
    }

    private readonly List<Target> _list = [];
    private int _next;

    public int Count => _list.Count;

    public Target? Next => _next < _list.Count ? _list[_next] : null;

    /// <summary>A ladder with the stage's best; the week's race fills it in later, then <paramref name="updated"/>.</summary>
    public static TargetLadder Load(LevelDef def, Action<TargetLadder>? updated)
    {
        var ladder = new TargetLadder();
        int best = Progress.BestScore(def);
        if (best > 0)
            ladder._list.Add(new Target(best, Tr.Get("hud.your_best"), true));
        Race.Load(def.Id ?? "", PeriodKind.Weekly, race =>
        {
            if (race.Error == null)
                ladder.AddRace(race);
            updated?.Invoke(ladder);
        });
        return ladder;
    }

    public void AddRace(RaceInfo race)
    {
        var entries = new List<LeaderboardEntry>(race.Top);
        if (race.Rival != null)
            entries.Add(race.Rival);
        foreach (LeaderboardEntry e in entries)
        {
            if (e.IsMe || e.Score <= 0)
                continue;
            string prefix = "#" + e.Rank.ToString(CultureInfo.InvariantCulture) + " ";
            if (_list.Exists(t => !t.Mine && t.Label.StartsWith(prefix, StringComparison.Ordinal)))
                continue;
            _list.Add(new Target(e.Score, prefix + Race.Short(e.Nickname, 10), false));
        }
        _list.Sort(static (a, b) => a.Score.CompareTo(b.Score));
    }

    /// <summary>The next target becomes the first not below <paramref name="score"/>.</summary>
    public void Seek(int score)
    {
        _next = 0;
        while (_next < _list.Count && _list[_next].Score < score)
            _next++;
    }

    /// <summary>Moves past every target below <paramref name="score"/>; the last one passed comes out.</summary>
    public bool Pass(int score, out Target passed)
    {
        passed = default;
        bool any = false;
        while (_next < _list.Count && _list[_next].Score < score)
        {
            passed = _list[_next++];
            any = true;
        }
        return any;
    }
}
