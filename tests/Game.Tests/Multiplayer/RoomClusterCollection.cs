namespace Game.Tests.Multiplayer;

/// <summary>The tests that start clusters of room-server processes run one at a time: each brings up several silos.</summary>
[CollectionDefinition("RoomCluster")]
public sealed class RoomClusterCollection;
