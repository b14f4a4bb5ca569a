namespace Velmora.Protocol;

/// <summary>One row of a ranking answer: a pseudo and its value as text (score, euros or cards).</summary>
public readonly record struct RankingEntry(string Pseudo, string Value);
