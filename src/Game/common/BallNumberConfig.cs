/// <summary>
/// A band of ball scales, lower bound included and upper excluded, and the range of numbers a
/// ball in it may carry, upper bound excluded.
/// </summary>
public readonly record struct BallNumberConfig(float MinScale, float MaxScale, int MinNumber, int MaxNumber);
