/*
 * Keeps the ladder of scores to beat in step with the run and, after a clear, turns the
 * leaderboard's answers into the texts of the clear screen. A stage start calls LoadLadder,
 * BeginAttempt then calls SeekLadder(0), and a judged take-off goes through PassTargets;
 * ShowTarget writes the result to the HUD. SubmitClear sends the replay and then loads the weekly
 * race inside the first answer, passing its texts on through _clearRankBig, _clearRankNote and
 * _clearRetry. Answers may arrive after the player has moved on, so the callbacks compare captured
 * values with the current stage.
 */
using System.Globalization;
using Lumorin.Online;

namespace Lumorin.Game;

// The race on the current stage: the ladder of scores to beat shown on the HUD, and the ranks a
// clean clear brings back from the leaderboard.
public sealed partial class LumorinGame
{
    /// <summary>
    /// Null in practice and capture runs, and while LoadLadder is still waiting for Load to return;
    /// the methods here treat null as no targets.
    /// </summary>
    private TargetLadder? _ladder;
    /// <summary>
    /// Number of the newest load; a callback holding a smaller one belongs to an earlier start and
    /// does nothing.
    /// </summary>
    private int _ladderRequest;

    public TargetLadder? Ladder => _ladder;

    /// <summary>A new ladder for this stage start; none in practice or a capture run.</summary>
    private void LoadLadder()
    {
        // Dropped before the early return, so practice after a real run does not keep the old
        // targets.
        _ladder = null;
        if (_run.Practice || _run.Capture)
            return;
        int request = ++_ladderRequest;
        var level = _level;
        TargetLadder ladder = TargetLadder.Load(level.Def, l =>
        {
            // The week's players arrive later; an answer for an older start is dropped.
            if (request != _ladderRequest || !ReferenceEquals(level, _level))
                return;
            // Players have been added, so the place is sought again at the score reached by now,
            // which need not be 0.
            l.Seek(_run.Score.Score);
            ShowTarget();
        });
        // Differs only if another LoadLadder ran during Load; its newer ladder must then stay.
        if (request == _ladderRequest)
            _ladder = ladder;
    }

    private void SeekLadder(int score)
    {
        _ladder?.Seek(score);
        ShowTarget();
    }

    private void ShowTarget()
    {
        TargetLadder.Target? next = _ladder?.Next;
        // Points needed to end one above the target: with 5000 to beat and 4200 scored it shows
        // 801. The subtraction is done in long and capped, so it cannot overflow an int; with no
        // target left the label is null and the number 0.
        _hud?.SetTarget(next?.Label, next is { } t ? (int)Math.Min(int.MaxValue, (long)t.Score - _run.Score.Score + 1) : 0);
    }

    /// <summary>After a judged take-off: a passed target gets its banner unless another banner is showing.</summary>
    private bool PassTargets(bool bannerShown)
    {
        if (_ladder == null || !_ladder.Pass(_run.Score.Score, out TargetLadder.Target passed))
        {
            // Nothing was passed, but the score may have grown, so the points still needed are
            // written again.
            if (_ladder != null)
                ShowTarget();
            return false;
        }
        // Only the banner is held back; the target still counts as passed and the HUD moves to the
        // next one.
        if (!bannerShown)
            _hud?.Banner(passed.Mine ? "PAST YOUR BEST!" : "PASSED " + passed.Label + "!");
        ShowTarget();
        return true;
    }

    private void SubmitClear()
    {
        _clearRankNote = "Ranking: sending your run...";
        // Captured so the later answer can tell whether this stage is still the loaded one.
        var def = _level.Def;
        string stageId = def.Id ?? "";
        Ranking.SubmitClear(def, BuildReplay(), result =>
        {
            if (!result.Accepted)
                _clearRankNote = "Ranking: not counted (" + result.Reason + ")";
            else
                _clearRankNote = result.WeeklyRank > 0
                    ? string.Format(CultureInfo.InvariantCulture, "This week #{0} · This month #{1} in the world", result.WeeklyRank, result.MonthlyRank)
                    : string.Format(CultureInfo.InvariantCulture, "This month #{0} in the world", result.MonthlyRank);
            ClearOpen?.SetRank(_clearRankBig, _clearRankNote, _clearRetry);
            if (!result.Accepted)
                return;
            // Read before SetSeenRank below overwrites it, or the change in rank would compare the
            // new rank with itself.
            int seen = Race.SeenRank(PeriodKind.Weekly, stageId);
            Race.Load(stageId, PeriodKind.Weekly, race =>
            {
                // Without a usable race the texts set from the submit answer simply stay.
                if (race.Error != null || race.Me == null || !ReferenceEquals(def, _level.Def))
                    return;
                int rank = race.Me.Rank;
                Race.SetSeenRank(PeriodKind.Weekly, stageId, rank);
                // TrimEnd removes the two separating spaces when Delta gives no text.
                _clearRankBig = string.Format(CultureInfo.InvariantCulture, "#{0} in the world this week  {1}", rank, Race.Delta(seen, rank)).TrimEnd();
                string m = result.MonthlyRank > 0 ? string.Format(CultureInfo.InvariantCulture, " · #{0} this month", result.MonthlyRank) : "";
                _clearRetry = "";
                if (rank == 1)
                {
                    _clearRankNote = "You're #1 so far! Hold it · " + (race.Period?.LeftText ?? "") + m;
                }
                else if (race.Rival != null)
                {
                    string who = string.Format(CultureInfo.InvariantCulture, "{0} (#{1})", Race.Short(race.Rival.Nickname, 12), race.Rival.Rank);
                    // A rival on 12,500 against 12,000 reads as 500 points ahead.
                    _clearRankNote = string.Format(CultureInfo.InvariantCulture, "{0} is {1:N0} points ahead{2}", who, (long)race.Rival.Score - race.Me.Score, m);
                    _clearRetry = string.Format(CultureInfo.InvariantCulture, "Pass #{0}", race.Rival.Rank);
                }
                else
                {
                    // Cuts the three-character separator in front: " · #40 this month" becomes
                    // "#40 this month".
                    _clearRankNote = m.Length > 3 ? m[3..] : "";
                }
                ClearOpen?.SetRank(_clearRankBig, _clearRankNote, _clearRetry);
            });
        });
    }
}
