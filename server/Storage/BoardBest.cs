namespace Lumorin.Server.Storage;

/// <summary>The outcome of a verified run on one board.</summary>
public readonly record struct BoardBest(string Period, bool NewBest, int Best, long Rank);
