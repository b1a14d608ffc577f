namespace Lumorin.Shared;

/// <summary>
/// The leaderboards on the wire: the current periods, a board's page of entries, the countries,
/// last period's champion, a stored run, and a submission with its answer. Lists are never
/// null when written; a reader still takes an explicit null for an empty list.
/// </summary>
public static class BoardWire
{
    public sealed class PeriodJ
    {
        public string Id = "";
        public string Name = "";
        public string StartsAt = "";
        public string EndsAt = "";
        public List<string> Featured = [];
        public List<string> NewStages = [];
    }

    public sealed class PeriodsJ
    {
        public PeriodJ? Weekly;
        public PeriodJ? Monthly;
    }

    public sealed class EntryJ
    {
        public long Rank;
        public string Uid = "";
        public string Nickname = "";
        public string Country = "";
        public string Avatar = "";
        public string PhotoUrl = "";
        public string Character = "";
        public string Pet = "";
        public string RunId = "";
        public string[] Outfit = [];
        public int Score;
        public int Crowns;
        public double Accuracy;
        public bool IsMe;
    }

    public sealed class PageJ
    {
        public List<EntryJ> Entries = [];
        public EntryJ? Me;
        public long Total;
        public int Friends;
    }

    public sealed class CountryJ
    {
        public int Rank;
        public string Country = "";
        public int Players;
        public int TopTenAverage;
    }

    public sealed class CountriesJ
    {
        public List<CountryJ> Countries = [];
    }

    public sealed class ChampionJ
    {
        public bool Found;
        public string PeriodName = "";
        public string Nickname = "";
        public string Country = "";
        public string Avatar = "";
        public string PhotoUrl = "";

        /// <summary>The champion run's video: a path on this server ("/videos/NAME.mp4") or a web address; empty while there is none.</summary>
        public string YouTubeUrl = "";
        public int Score;
        public double Accuracy;
    }

    public sealed class RunJ
    {
        public string Id = "";
        public string Stage = "";
        public string Replay = "";
    }

    /// <summary>
    /// A clear sent to the boards: its replay text (null when the body named none), the id the
    /// game gave this submission, so that a resend after a lost answer is answered, not counted,
    /// again, and the run's sync trail ("LT1." text; null from a game that keeps none).
    /// </summary>
    public sealed class SubmitJ
    {
        public string? Replay;
        public string? SubmissionId;
        public string? Trail;
    }

    /// <summary>Where the server's re-run first leaves the run the game's trail describes.</summary>
    public sealed class PartingJ
    {
        public double Seconds;
        public int Tile;
        public string Field = "";
        public string Text = "";
    }

    /// <summary>Where a submission stands on one period's board.</summary>
    public sealed class BoardJ
    {
        public string Period = "";
        public long Rank;
        public bool NewBest;
        public int Best;
    }

    /// <summary>The answer to a submission: accepted or why not, the verified score, the ranks.</summary>
    public sealed class SubmitResultJ
    {
        public bool Accepted;
        public bool NewBest;
        public string Reason = "";
        public int Score;
        public long Rank;
        public BoardJ? Weekly;
        public BoardJ? Monthly;

        /// <summary>With a refusal whose score or finish differs from the trail sent: where the runs part.</summary>
        public PartingJ? Parting;
    }
}
