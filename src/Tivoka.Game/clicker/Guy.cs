namespace Tivoka.Game.Clicker;

/// <summary>Clicker: the character picture shown from a balance on.</summary>
public sealed record Guy(int count, Tivoka.Engine.Sprite image);
