namespace Lumorin.Game;

/// <summary>One finished attempt as the stats keep it: when, how far, and how well it was judged.</summary>
/// <param name="PlayedAt">When it ended, Unix seconds (UTC).</param>
/// <param name="Cleared">It reached the end.</param>
/// <param name="Percent">How far it got, 0 to 100.</param>
/// <param name="Score">Its rhythm score.</param>
/// <param name="Accuracy">Its accuracy, 0 to 1.</param>
/// <param name="Judged">Its judged take-offs.</param>
public readonly record struct RunStat(long PlayedAt, bool Cleared, int Percent, int Score, double Accuracy, int Judged);
