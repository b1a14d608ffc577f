namespace Lumorin.Server.Storage;

/// <summary>What publishing a stage came to: stored now, already there (the row as stored), or over the author's day.</summary>
public sealed record PublishOutcome(PublishOutcome.Kind Outcome, StageRow? Row)
{
    public enum Kind
    {
        Stored,
        Existing,
        OverLimit,
    }
}
