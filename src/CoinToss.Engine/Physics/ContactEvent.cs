using System.Numerics;

namespace CoinToss.Engine.Physics;

/// <summary>A pair that began touching during a step, held until the step is over and components may run.</summary>
internal readonly record struct ContactEvent(PhysicsBody First, PhysicsBody Second, ulong ShapeId1, ulong ShapeId2, Vector3 Point);
