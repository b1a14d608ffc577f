/*
 * Answers community requests from memory: `Route` is the way in, matching method and path and
 * handing on to one private handler. The constructor and `Publish` both list stages through `Add`,
 * which stores the stage file and song in `_files` under hashed names and puts those names in the
 * stage's pack, so a client lists first and then fetches `/files/` by name. Likes and plays change
 * the listed records in place, so the next listing shows them. The handlers take no lock of their
 * own and rely on `Route` holding `_gate`.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Threading;
using Lumorin.Core;
using Lumorin.Engine;
using Lumorin.Engine.Storage;
using Lumorin.Shared;

namespace Lumorin.Dev;

/// <summary>
/// Community stages for a tour's <see cref="TourServer"/>: a listing made from the game's own stages
/// under made-up names and authors, each a pack of one stage with its files, paged and sorted as the
/// game asks; likes, plays and reports counted; and a publish judged by the same solver and timing
/// windows the game's server uses, refused with the column where a press on the beat dies.
/// </summary>
internal sealed class TourCommunity
{
    /// <summary>
    /// Each sort order has a different first row: the first seed is the newest, "Clockwork Panic"
    /// has the most likes (264) and "Sunday Stroll" the most plays (1210).
    /// </summary>
    private static readonly (string Level, string? Song, string Name, string Author, int Likes, int Plays)[] Seeds =
    [
        ("02-neon-alley.json", "Songs/02-neon-alley.ogg", "Neon Rooftops", "mika_beats", 182, 940),
        ("01-first-steps.json", null, "Sunday Stroll", "Ollie", 35, 1210),
        ("05-harbour-lights.json", null, "Harbour Hop", "seafoam", 97, 410),
        ("03-gear-works.json", null, "Clockwork Panic", "RivetRita", 264, 705),
        ("04-tide-pools.json", null, "Low Tide Shuffle", "pebble", 12, 88),
        ("06-ember-cave.json", null, "Magma Marathon With A Very Long Name Indeed", "an_author_with_a_long_handle_too", 51, 233),
    ];

    /// <summary>
    /// Guards the stage list, the files and the counters while a request reads or changes them.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly List<CommunityWire.StageJ> _stages = [];
    /// <summary>
    /// Keyed by the name after `/files/`, a content hash with its extension, compared ordinally.
    /// </summary>
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    /// <summary>
    /// Only ever counts up, so a community id is not given twice.
    /// </summary>
    private int _made;

    public TourCommunity()
    {
        // Three rounds of the seeds: enough rows for a second page.
        for (int round = 0; round < 3; round++)
        {
            for (int k = 0; k < Seeds.Length; k++)
            {
                (string level, string? song, string name, string author, int likes, int plays) = Seeds[k];
                string? text = Resources.LoadText("Levels/" + level);
                if (text == null)
                    continue;
                // Parsed afresh in each round, because `Add` writes its own id into the definition
                // it is given.
                LevelDef def = StageFile.Parse(text);
                def.Name = round == 0 ? name : name + " " + (round + 1).ToString(CultureInfo.InvariantCulture);
                CommunityWire.StageJ stage = Add(def, song == null ? null : Resources.LoadBytes(song), author);
                // Integer division thins the later rounds: 182 likes become 91 in the second and
                // 60 in the third.
                stage.Likes = likes / (round + 1);
                stage.Plays = plays / (round + 1);
                // The first seed, the one with a song, is the newest: its download takes long enough to be seen.
                stage.Published = new DateTime(2026, 12, 28 - round * 7 - k, 12, 0, 0, DateTimeKind.Utc).ToString("o", CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>How many reports came; the tour's pictures show the reported card.</summary>
    public int Reports { get; private set; }

    /// <summary>A listed stage by its community id, as the server holds it now.</summary>
    public CommunityWire.StageJ? Stage(string id)
    {
        // The record handed out is the listed one, not a copy, so later likes and plays show in it
        // too.
        lock (_gate)
            return _stages.Find(s => s.Id == id);
    }

    /// <summary>The answer to a community request, or null when the path is not one.</summary>
    public TourServer.Answer? Route(string method, string path, byte[] body)
    {
        // Held for the whole request, so a listing cannot run while a publish or a like is
        // changing the stages.
        lock (_gate)
        {
            if (method == "GET" && path.StartsWith("/stages?", StringComparison.Ordinal))
                return List(path);
            // A name that is not stored fails this condition and falls through to the switch,
            // which has no GET arm and gives null.
            if (method == "GET" && path.StartsWith("/files/", StringComparison.Ordinal) && _files.TryGetValue(path["/files/".Length..], out byte[]? file))
                return path.EndsWith(".ogg", StringComparison.Ordinal) ? new TourServer.Answer(200, file, 40, 25) : new TourServer.Answer(200, file);
            string text = Encoding.UTF8.GetString(body);
            return (method, path) switch
            {
                ("POST", "/stages") => Publish(text),
                ("POST", "/stages/like") => Like(WireJson.Read<CommunityWire.LikeJ>(text)),
                ("POST", "/stages/play") => Count(WireJson.Read<CommunityWire.StageIdJ>(text), play: true),
                ("POST", "/stages/report") => Count(WireJson.Read<CommunityWire.StageIdJ>(text), play: false),
                _ => null,
            };
        }
    }

    private TourServer.Answer List(string path)
    {
        string sort = Query(path, "sort") ?? "new";
        // A missing or unreadable limit gives 12; others are clamped, so 0 becomes 1 and 200
        // becomes 50.
        int limit = Math.Clamp(int.TryParse(Query(path, "limit"), CultureInfo.InvariantCulture, out int l) ? l : 12, 1, 50);
        // The cursor is simply the number of rows to skip in the sorted list.
        int from = Math.Max(0, int.TryParse(Query(path, "cursor"), CultureInfo.InvariantCulture, out int c) ? c : 0);
        // Publish times are fixed-width UTC text, so ordinal order is time order. The sort is
        // stable: ties stay in the order they were added.
        IEnumerable<CommunityWire.StageJ> order = sort switch
        {
            "liked" => _stages.OrderByDescending(static s => s.Likes),
            "played" => _stages.OrderByDescending(static s => s.Plays),
            _ => _stages.OrderByDescending(static s => s.Published, StringComparer.Ordinal),
        };
        List<CommunityWire.StageJ> all = [.. order];
        // With 18 stages and a limit of 12, the first page gives "12" as `Next`; from 12 on, 24 is
        // past the end, so `Next` is null and paging stops.
        var page = new CommunityWire.PageJ
        {
            Stages = [.. all.Skip(from).Take(limit)],
            Next = from + limit < all.Count ? (from + limit).ToString(CultureInfo.InvariantCulture) : null,
        };
        return TourServer.Answer.Json(WireJson.Write(page));
    }

    /// <summary>
    /// Gives the first match, unescaped; null when the key is absent, but "" when it is there
    /// without a value.
    /// </summary>
    private static string? Query(string path, string key)
    {
        int q = path.IndexOf('?', StringComparison.Ordinal);
        foreach (string part in q < 0 ? [] : path[(q + 1)..].Split('&'))
        {
            if (part.StartsWith(key + "=", StringComparison.Ordinal))
                return Uri.UnescapeDataString(part[(key.Length + 1)..]);
        }
        return null;
    }

    /// <summary>Judged as the game's server judges: it must keep the stage rules, clear, and forgive a press on every beat.</summary>
    private TourServer.Answer Publish(string text)
    {
        CommunityWire.PublishJ? publish = WireJson.Read<CommunityWire.PublishJ>(text);
        LevelDef def;
        try
        {
            // A missing request or level is parsed as empty text, and a `FormatException` becomes
            // a refusal instead of escaping.
            def = StageFile.Parse(publish?.Level ?? "");
        }
        catch (FormatException e)
        {
            return Refuse("Not a stage file: " + e.Message, "stage-invalid");
        }
        if (StageCheck.Refusal(def, out _) is { } refusal)
            return Refuse(refusal, "stage-invalid");
        StageVerdict verdict = StageVerdict.Of(new Level(def), CancellationToken.None);
        // Only a proven dead end has a column to report; an undecided verdict sends -1.
        if (!verdict.Clears)
            return Refuse(verdict.Kind == VerdictKind.DoesNotClear
                ? "The stage can't be cleared: every route dies at column " + verdict.DeadColumn.ToString(CultureInfo.InvariantCulture)
                : "The stage has too many ways through to judge. Make it simpler and try again.", "stage-does-not-clear",
                verdict.Kind == VerdictKind.DoesNotClear ? verdict.DeadColumn : -1);
        // When no tap dies, `FirstOrDefault` gives a default value, which the `Column` test
        // rejects.
        if (verdict.Windows!.Taps.FirstOrDefault(static t => StageVerdict.WindowOf(t) == TapWindow.DiesOnBeat) is { Column: > 0 } dies)
            return Refuse("A jump pressed on the beat dies at column " + dies.Column.ToString(CultureInfo.InvariantCulture), "stage-dies-on-beat", dies.Column);
        // Must come before `Add`, which copies the difficulty into the file, the pack and the
        // listing. 3.46 is written "3.5", and 4 stays "4".
        def.Difficulty = verdict.Difficulty.ToString("0.#", CultureInfo.InvariantCulture);
        CommunityWire.StageJ stage = Add(def, null, "tour-player");
        stage.Published = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture);
        return new TourServer.Answer(201, Encoding.UTF8.GetBytes(WireJson.Write(stage)));
    }

    /// <summary>
    /// Every refusal is a 422, unknown ids included, so the code tells them apart; column -1 means
    /// there is none to point at.
    /// </summary>
    private static TourServer.Answer Refuse(string error, string code, int column = -1) =>
        new(422, Encoding.UTF8.GetBytes(WireJson.Write(new ErrorJ { Error = error, Code = code, Column = column })));

    private TourServer.Answer Like(CommunityWire.LikeJ? like)
    {
        // A null request matches nothing, since `Add` gives every stage an id; past the check
        // below, `like` is therefore not null.
        CommunityWire.StageJ? s = _stages.Find(x => x.Id == like?.Id);
        if (s == null)
            return Refuse("no such stage", "not-found");
        // Only a change of state counts: from 182, a like gives 183, the same like again stays at
        // 183, and taking it back gives 182.
        if (s.Liked != like!.Like)
            s.Likes += like.Like ? 1 : -1;
        s.Liked = like.Like;
        return TourServer.Answer.Json("{}");
    }

    /// <summary>
    /// Plays are counted per stage, reports as one total over all stages.
    /// </summary>
    private TourServer.Answer Count(CommunityWire.StageIdJ? id, bool play)
    {
        CommunityWire.StageJ? s = _stages.Find(x => x.Id == id?.Id);
        if (s == null)
            return Refuse("no such stage", "not-found");
        if (play)
            s.Plays++;
        else
            Reports++;
        return TourServer.Answer.Json("{}");
    }

    /// <summary>A listed stage under a community id of its own, its stage file and song served by content address.</summary>
    private CommunityWire.StageJ Add(LevelDef def, byte[]? song, string author)
    {
        string id = "c" + (++_made).ToString("000", CultureInfo.InvariantCulture);
        // Id and music are set before the file is written and the level hashed, so both describe
        // the stage as listed. The song is named in the pack instead.
        def.Id = id;
        def.Music = null;
        byte[] file = Encoding.UTF8.GetBytes(StageFile.Write(def));
        string levelName = Address(file, ".json");
        // Equal bytes get the same name, so a song used in several rounds is stored once.
        _files[levelName] = file;
        string songName = song == null ? "" : Address(song, ".ogg");
        if (song != null)
            _files[songName] = song;
        var pack = new PackJ { Id = "community-" + id, Name = def.Name ?? "", Color = def.Palette is { Length: > 0 } p ? p[0] : "#3a86ff" };
        pack.Stages.Add(new PackJ.StageJ
        {
            Id = id,
            Name = def.Name ?? "",
            Difficulty = def.Difficulty ?? "",
            Hash = Replay.LevelHash(def).ToString(CultureInfo.InvariantCulture),
            Level = levelName,
            Music = songName,
            Bpm = def.Bpm,
            LevelBytes = file.Length,
            MusicBytes = song?.Length ?? 0,
        });
        pack.Bytes = file.Length + (song?.Length ?? 0);
        var stage = new CommunityWire.StageJ
        {
            Id = id,
            Name = def.Name ?? "",
            Author = author,
            Difficulty = def.Difficulty ?? "",
            Bpm = def.Bpm,
            Pack = pack,
        };
        _stages.Add(stage);
        return stage;
    }

    /// <summary>
    /// Lowercase hex SHA-256 plus the extension, by which `Route` recognises a song.
    /// </summary>
    private static string Address(byte[] data, string ext) => Convert.ToHexStringLower(SHA256.HashData(data)) + ext;
}
