namespace Platform.Engine.Games;

/// <summary>A level a resident game's screen can open on request: its id and the name a list shows.</summary>
public sealed record ResidentGameLevel(string Id, string Name);
