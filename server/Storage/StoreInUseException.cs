namespace Lumorin.Server.Storage;

/// <summary>The one-process store is already open in another server process.</summary>
public sealed class StoreInUseException(string message) : Exception(message);
