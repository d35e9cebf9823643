namespace Velmora.Rules;

/// <summary>A bubble of the board: its cell and its colour.</summary>
public readonly record struct BoardBubble(Index cell, int id);
