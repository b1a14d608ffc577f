namespace Lumorin.Server.Storage;

/// <summary>A claimed submission id: its run (0 for a refusal) and the answer sent, empty until it is known.</summary>
public sealed record SubmissionRow(long RunId, string Answer);
