namespace Lumorin.Server.Storage;

/// <summary>
/// The numbered steps that build the schema, written once for both databases: {pk}, {big} and {real}
/// stand for the identity key, the 64-bit integer and the double of each. A database records the
/// last step it ran; a newer server runs the steps after it, in order, in one transaction. A change
/// to the tables is a new step at the end of <see cref="Steps"/>, never an edit of a step that shipped.
/// </summary>
public static class Schema
{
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

    /// <summary>Step n (from 1) is <c>Steps[n - 1]</c>.</summary>
    public static readonly string[][] Steps = [V1];

    /// <summary>The version a database has once every step of this server ran.</summary>
    public static int Current => Steps.Length;

    public static string[] Version(int version, string pk, string big, string real)
    {
        if (version < 1 || version > Steps.Length)
            throw new ArgumentOutOfRangeException(nameof(version));
        return [.. Steps[version - 1].Select(s => s.Replace("{pk}", pk).Replace("{big}", big).Replace("{real}", real))];
    }
}
