using System.Numerics;

namespace Engine;

/// <summary>One touch in the current frame. Positions are screen pixels with the origin at the lower left, y upwards.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>One finger as an input source reports it: an id that stays the same while it is down, and its position (lower-left origin).</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position, bool Canceled = false);
