/*
 * Turns one stored row into the JSON card by copying alone; it looks nothing up, so the caller
 * passes in whether the asking player likes the stage.
 */
using System.Globalization;
using Lumorin.Server.Storage;
using Lumorin.Shared;
using static Lumorin.Shared.CommunityWire;

namespace Lumorin.Server.Stages;

/// <summary>A stored stage as the game reads it: its card, and the one-stage pack it downloads through.</summary>
public static class StageAnswers
{
    /// <summary>
    /// PublishedMs counts Unix milliseconds and is written as UTC in whole seconds, so 1500 gives
    /// 1970-01-01T00:00:01Z. The pack's size is the sum of its two files, and a stage without a
    /// song adds 0.
    /// </summary>
    public static StageJ Of(StageRow row, bool liked) => new()
    {
        Id = row.Id,
        Name = row.Name,
        Author = row.Author,
        Difficulty = row.Difficulty,
        Bpm = row.Bpm,
        Plays = row.Plays,
        Likes = row.Likes,
        Liked = liked,
        Published = DateTimeOffset.FromUnixTimeMilliseconds(row.PublishedMs).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        Pack = new PackJ
        {
            Id = row.Id,
            Name = row.Name,
            Bytes = row.LevelBytes + row.MusicBytes,
            Stages =
            [
                new PackJ.StageJ
                {
                    // The inner stage repeats the pack's id and name, both taken from the row.
                    Id = row.Id,
                    Name = row.Name,
                    Difficulty = row.Difficulty,
                    Hash = row.Hash,
                    Level = row.Level,
                    Music = row.Music,
                    Bpm = row.Bpm,
                    LevelBytes = row.LevelBytes,
                    MusicBytes = row.MusicBytes,
                },
            ],
        },
    };
}
