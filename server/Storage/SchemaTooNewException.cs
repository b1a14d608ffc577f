namespace Lumorin.Server.Storage;

/// <summary>
/// The database was migrated by a newer server. An older server must not write to tables it does
/// not know, so it stops before serving anything, with this one line for the operator.
/// </summary>
public sealed class SchemaTooNewException(int found, int known)
    : Exception("the database has schema version " + found + " but this server knows only up to " + known +
        ": run the newer server again, or restore a backup made by this version")
{
    public int Found { get; } = found;

    public int Known { get; } = known;
}
