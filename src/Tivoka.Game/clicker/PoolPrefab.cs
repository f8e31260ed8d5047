namespace Tivoka.Game.Clicker;

/// <summary>Clicker: marks the elements of the click effect's pool.</summary>
public sealed class PoolPrefab : Tivoka.Engine.Behaviour;
