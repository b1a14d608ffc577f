namespace Lumorin.Online;

/// <summary>
/// A clear waiting in the queue, with the id it was first sent under: a retry after a lost answer
/// then counts once on the server. Kept as "ID REPLAY"; an entry queued before ids existed gets one.
/// </summary>
public sealed record PendingSubmission(string Id, string Replay)
{
    public static string NewId() => Guid.NewGuid().ToString("N");

    public static PendingSubmission Parse(string entry)
    {
        int space = entry.IndexOf(' ');
        return space > 0 ? new PendingSubmission(entry[..space], entry[(space + 1)..]) : new PendingSubmission(NewId(), entry);
    }

    public override string ToString() => Id + " " + Replay;
}
