using System.Globalization;
using Lumorin.Core;
using Lumorin.Server.Packs;
using Lumorin.Server.Players;
using Lumorin.Server.Storage;
using Lumorin.Server.Web;
using Lumorin.Shared;
using static Lumorin.Shared.CommunityWire;

namespace Lumorin.Server.Stages;

/// <summary>
/// <c>POST /stages</c>: a stage is published only when the server itself finds that it keeps the
/// editor's rules, that its song is a sound Ogg no longer than it, that it clears and that no jump
/// pressed on its beat dies. The cheap checks come first, the same stage sent again is answered
/// as it is stored, and only then does the solver run.
/// </summary>
public static class StagePublish
{
    /// <summary>The largest song taken: minutes of sound at the bit rates a game ships.</summary>
    public const int MaxSongBytes = 6 * 1024 * 1024;

    /// <summary>The song in base64 and the stage file, with room for the escapes JSON puts in it.</summary>
    public const long MaxBodyBytes = (MaxSongBytes + 2) / 3 * 4L + 640 * 1024;

    public const string Unreadable = "publish-unreadable";
    public const string StageInvalid = "stage-invalid";
    public const string StageTooLarge = "stage-too-large";
    public const string SongTooLarge = "song-too-large";
    public const string TakenDown = "stage-taken-down";
    public const string DayLimit = "publish-limit";

    public static async Task<IResult> PublishAsync(HttpContext ctx, ServerState s)
    {
        string uid = NeedsPlayer.Of(ctx)!;
        PublishJ? body = await Body.JsonAsync<PublishJ>(ctx);
        if (body is null || string.IsNullOrEmpty(body.Level))
            return ErrorAnswer.Result(400, Unreadable, "The stage could not be read");
        string? refusal = StageCheck.Refusal(body.Level, out LevelDef? def, out Level? level);
        if (refusal is not null)
            return new StageRefusal(422, IsSizeRefusal(refusal) ? StageTooLarge : StageInvalid, "The stage can't be published: " + refusal).Answer();

        byte[]? song = null;
        if (body.Song is not null)
        {
            StageRefusal? bad = ReadSong(body.Song, out song) ?? SongCheck.Refusal(song, level!.Duration);
            if (bad is not null)
                return bad.Answer();
        }
        string songDigest = song is null ? "" : StageContent.Digest(song);
        string id = StageContent.IdOf(def!, songDigest);
        PlayerRow player = await s.Store.EnsurePlayerAsync(uid, ProfileRules.MadeUpNickname());
        if (await s.Store.StageAsync(id) is StageRow existing)
            return Existing(existing, uid);

        long now = s.NowMs;
        long dayStart = now - now % 86_400_000;
        if (await s.Store.StagesPublishedSinceAsync(uid, dayStart) >= s.Options.StagesPerDay)
            return OverLimit(ctx, s, now);

        (StageVerdict? verdict, StageRefusal? judged) = await s.Judge.JudgeAsync(level!, ctx.RequestAborted);
        if (judged is not null)
        {
            s.Log.LogInformation("stage refused: player {Player}: {Code}", ServerState.LogId(uid), judged.Code);
            return judged.Answer();
        }

        string difficulty = verdict!.Difficulty.ToString("0.#", CultureInfo.InvariantCulture);
        byte[] file = StageContent.StoredFile(def!, id, difficulty);
        string levelName = StageContent.Digest(file) + ".json";
        string musicName = song is null ? "" : songDigest + ".ogg";
        // The files go first: a row the listing shows always has its files in place.
        await StoreFileAsync(s, levelName, file);
        if (song is not null)
            await StoreFileAsync(s, musicName, song);
        var row = new StageRow
        {
            Id = id,
            Uid = uid,
            Name = def!.Name!,
            Difficulty = difficulty,
            Bpm = def.Bpm,
            Hash = level!.Hash.ToString(CultureInfo.InvariantCulture),
            Level = levelName,
            LevelBytes = file.Length,
            Music = musicName,
            MusicBytes = song?.LongLength ?? 0,
            PublishedMs = now,
        };
        PublishOutcome outcome = await s.Store.PublishStageAsync(row, dayStart, s.Options.StagesPerDay);
        if (outcome.Outcome == PublishOutcome.Kind.OverLimit)
            return OverLimit(ctx, s, now);
        if (outcome.Outcome == PublishOutcome.Kind.Existing)
            return Existing(outcome.Row!, uid);
        s.Log.LogInformation("stage published: player {Player} stage {Stage}", ServerState.LogId(uid), id);
        StageRow stored = outcome.Row!;
        stored.Author = player.Nickname;
        return Results.Json(StageAnswers.Of(stored, false), Json.Options, statusCode: 201);
    }

    /// <summary>The same stage published before, by anyone: answered as it stands, unless it was taken down.</summary>
    private static IResult Existing(StageRow row, string uid)
    {
        if (row.Shown != StageShown.Shown)
            return ErrorAnswer.Result(422, TakenDown, "That stage was taken down after reports from players");
        return Results.Json(StageAnswers.Of(row, false), Json.Options);
    }

    private static IResult OverLimit(HttpContext ctx, ServerState s, long now)
    {
        long seconds = (86_400_000 - now % 86_400_000 + 999) / 1000;
        if (s.Options.StagesPerDay == 0)
            return ErrorAnswer.Result(403, DayLimit, "Publishing stages is turned off on this server");
        ctx.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return ErrorAnswer.Result(429, DayLimit, string.Format(CultureInfo.InvariantCulture,
            "You can publish {0} stages a day. Try again tomorrow.", s.Options.StagesPerDay));
    }

    /// <summary>The song's bytes, decoded into a buffer no larger than the largest song taken.</summary>
    private static StageRefusal? ReadSong(string base64, out byte[] song)
    {
        song = [];
        if (base64.Length > (MaxSongBytes + 2) / 3 * 4)
            return TooLargeSong();
        byte[] buffer = new byte[base64.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(base64, buffer, out int written))
            return new StageRefusal(422, SongCheck.Invalid, "The song could not be read");
        if (written > MaxSongBytes)
            return TooLargeSong();
        song = buffer[..written];
        return null;
    }

    private static StageRefusal TooLargeSong() => new(422, SongTooLarge, string.Format(CultureInfo.InvariantCulture,
        "The song is larger than {0} MB", MaxSongBytes / (1024 * 1024)));

    private static bool IsSizeRefusal(string refusal) =>
        refusal.StartsWith("stage file too large", StringComparison.Ordinal)
        || refusal.StartsWith("stage too wide", StringComparison.Ordinal)
        || refusal.StartsWith("stage too tall", StringComparison.Ordinal);

    private static async Task StoreFileAsync(ServerState s, string name, byte[] data)
    {
        string path = PackStore.FilesFolder + "/" + name;
        if (await s.Files.ReadAsync(path) is null)
            await s.Files.WriteAsync(path, data);
    }
}
