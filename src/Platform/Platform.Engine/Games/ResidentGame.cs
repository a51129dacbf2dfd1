namespace Platform.Engine.Games;

/// <summary>
/// A game the application ships with, as its module declares it: the built-in scene that plays
/// it, the title a menu offers it under, and its place among the games (smallest first).
/// </summary>
public sealed record ResidentGame(string Scene, string Title, int Order);
