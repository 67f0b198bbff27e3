namespace DriftPaint.Fuzz;

/// <summary>A read that returned but left things in a state the game promises never to be in.</summary>
internal sealed class FuzzFinding(string message) : Exception(message);
