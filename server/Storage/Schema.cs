namespace Lumorin.Server.Storage;

/// <summary>
/// The numbered steps that build the schema, written once for both databases: {pk}, {big} and {real}
/// stand for the identity key, the 64-bit integer and the double of each. A database records the
/// last step it ran; a newer server runs the steps after it, in order, in one transaction. A change
/// to the tables is a new step at the end of <see cref="Steps"/>, never an edit of a step that shipped.
/// </summary>
public static class Schema
{
    /// <summary>
    /// The keys here carry rules that SqlStore's upserts rely on: one best per stage, period and
    /// player, one champion per board, one report per reporter and photo, and unique friend codes.
    /// Dropping one would break the matching ON CONFLICT clause or let duplicates in.
    /// </summary>
    public static readonly string[] V1 =
    [
        "CREATE TABLE players (uid TEXT PRIMARY KEY, nickname TEXT NOT NULL, country TEXT NOT NULL, avatar TEXT NOT NULL, " +
            "photo TEXT NOT NULL, photo_video {big} NOT NULL, photo_note TEXT NOT NULL, photo_blocked {big} NOT NULL, " +
            "friend_code TEXT NOT NULL UNIQUE, crowns {big} NOT NULL, last_seen {big} NOT NULL, platform TEXT NOT NULL)",
        "CREATE TABLE runs (id {pk}, uid TEXT NOT NULL, stage TEXT NOT NULL, score INTEGER NOT NULL, accuracy {real} NOT NULL, " +
            "replay TEXT NOT NULL, input_key TEXT NOT NULL, runner TEXT NOT NULL, pet TEXT NOT NULL, head TEXT NOT NULL, " +
            "face TEXT NOT NULL, neck TEXT NOT NULL, verified_at {big} NOT NULL)",
        "CREATE INDEX runs_input ON runs (input_key)",
        "CREATE INDEX runs_uid ON runs (uid)",
        "CREATE TABLE bests (stage TEXT NOT NULL, period TEXT NOT NULL, uid TEXT NOT NULL, score INTEGER NOT NULL, " +
            "accuracy {real} NOT NULL, run_id {big} NOT NULL, seq {big} NOT NULL, country TEXT NOT NULL, PRIMARY KEY (stage, period, uid))",
        "CREATE INDEX bests_uid ON bests (uid)",
        "CREATE INDEX bests_country ON bests (stage, period, country)",
        "CREATE TABLE boards (stage TEXT NOT NULL, period TEXT NOT NULL, ends_at {big} NOT NULL, closed {big} NOT NULL, PRIMARY KEY (stage, period))",
        "CREATE TABLE champions (stage TEXT NOT NULL, period TEXT NOT NULL, uid TEXT NOT NULL, score INTEGER NOT NULL, " +
            "accuracy {real} NOT NULL, run_id {big} NOT NULL, PRIMARY KEY (stage, period))",
        "CREATE TABLE refusals (id {pk}, uid TEXT NOT NULL, stage TEXT NOT NULL, reason TEXT NOT NULL, replay TEXT NOT NULL, at {big} NOT NULL)",
        "CREATE TABLE friends (uid TEXT NOT NULL, friend TEXT NOT NULL, since {big} NOT NULL, PRIMARY KEY (uid, friend))",
        "CREATE INDEX friends_friend ON friends (friend)",
        "CREATE TABLE photo_reports (reporter TEXT NOT NULL, uid TEXT NOT NULL, photo TEXT NOT NULL, at {big} NOT NULL, PRIMARY KEY (reporter, uid, photo))",
        "CREATE TABLE diag (id {pk}, uid TEXT NOT NULL, body TEXT NOT NULL, at {big} NOT NULL)",
        "CREATE INDEX diag_uid ON diag (uid)",
        "CREATE TABLE plays (id {pk}, uid TEXT NOT NULL, body TEXT NOT NULL, at {big} NOT NULL)",
        "CREATE INDEX plays_uid ON plays (uid)",
    ];

    /// <summary>
    /// One owner per run (the first sender of its inputs), the answers of submissions by their
    /// client-made ids, the outbox of board changes for the rank index, and the board orders a
    /// count or a page reads when the index cannot answer.
    /// </summary>
    public static readonly string[] V2 =
    [
        "CREATE TABLE run_owners (input_key TEXT PRIMARY KEY, uid TEXT NOT NULL)",
        "INSERT INTO run_owners (input_key, uid) SELECT r.input_key, r.uid FROM runs r WHERE r.id = (SELECT MIN(f.id) FROM runs f WHERE f.input_key = r.input_key)",
        "CREATE INDEX run_owners_uid ON run_owners (uid)",
        "CREATE TABLE submissions (uid TEXT NOT NULL, id TEXT NOT NULL, run_id {big} NOT NULL, answer TEXT NOT NULL, at {big} NOT NULL, PRIMARY KEY (uid, id))",
        "CREATE TABLE rank_outbox (id {pk}, stage TEXT NOT NULL, period TEXT NOT NULL, uid TEXT NOT NULL, country TEXT NOT NULL)",
        "CREATE INDEX bests_order ON bests (stage, period, score DESC, seq)",
        "CREATE INDEX bests_country_order ON bests (stage, period, country, score DESC, seq)",
    ];

    /// <summary>The link of each champion's video, empty until the video is rendered and stored whole.</summary>
    public static readonly string[] V3 =
    [
        "ALTER TABLE champions ADD COLUMN video TEXT NOT NULL DEFAULT ''",
    ];

    /// <summary>
    /// Stages players publish: one row each (its id made from its content, so the same stage is
    /// stored once), with its counts kept beside it for the listings' orders, and who liked, played
    /// and reported it, once each. <c>hidden</c> is 0 shown, 1 hidden by reports until an operator
    /// looks, 2 removed by an operator (kept, so the same stage is not published again).
    /// </summary>
    public static readonly string[] V4 =
    [
        "CREATE TABLE stages (seq {pk}, id TEXT NOT NULL UNIQUE, uid TEXT NOT NULL, name TEXT NOT NULL, difficulty TEXT NOT NULL, " +
            "bpm {big} NOT NULL, hash TEXT NOT NULL, level TEXT NOT NULL, level_bytes {big} NOT NULL, music TEXT NOT NULL, " +
            "music_bytes {big} NOT NULL, published {big} NOT NULL, likes {big} NOT NULL, plays {big} NOT NULL, hidden {big} NOT NULL)",
        "CREATE INDEX stages_uid ON stages (uid, published)",
        "CREATE INDEX stages_liked ON stages (hidden, likes, seq)",
        "CREATE INDEX stages_played ON stages (hidden, plays, seq)",
        "CREATE INDEX stages_level ON stages (level)",
        "CREATE INDEX stages_music ON stages (music)",
        "CREATE TABLE stage_likes (id TEXT NOT NULL, uid TEXT NOT NULL, PRIMARY KEY (id, uid))",
        "CREATE INDEX stage_likes_uid ON stage_likes (uid)",
        "CREATE TABLE stage_plays (id TEXT NOT NULL, uid TEXT NOT NULL, PRIMARY KEY (id, uid))",
        "CREATE INDEX stage_plays_uid ON stage_plays (uid)",
        "CREATE TABLE stage_reports (id TEXT NOT NULL, uid TEXT NOT NULL, at {big} NOT NULL, PRIMARY KEY (id, uid))",
        "CREATE INDEX stage_reports_uid ON stage_reports (uid)",
    ];

    /// <summary>Step n (from 1) is <c>Steps[n - 1]</c>.</summary>
    public static readonly string[][] Steps = [V1, V2, V3, V4];

    /// <summary>The version a database has once every step of this server ran.</summary>
    public static int Current => Steps.Length;

    public static string[] Version(int version, string pk, string big, string real)
    {
        if (version < 1 || version > Steps.Length)
            throw new ArgumentOutOfRangeException(nameof(version));
        return [.. Steps[version - 1].Select(s => s.Replace("{pk}", pk).Replace("{big}", big).Replace("{real}", real))];
    }
}
