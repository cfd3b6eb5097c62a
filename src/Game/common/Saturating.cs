/// <summary>
/// Sums of stored 32-bit counts (coins, score, weapon stocks) that stop at the ends of the range
/// instead of wrapping: a balance one coin past the largest value must not turn into a debt.
/// </summary>
public static class Saturating
{
    public static int Add(int value, int amount) => Clamp((long)value + amount);

    public static int Subtract(int value, int amount) => Clamp((long)value - amount);

    private static int Clamp(long sum) => (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
}
