namespace Countfall.Engine.Storage;

internal enum StoredKind : byte
{
    Int,
    Float,
    String,
}

/// <summary>
/// One value in the store. An int and a float both live in <see cref="Bits"/> (the float as its
/// 32-bit pattern), so "is this the value already stored" is a plain bit comparison: -0 differs
/// from 0 and NaN equals itself, which is what decides whether a set marks the store dirty.
/// </summary>
internal readonly struct StoredValue(StoredKind kind, int bits, string? text)
{
    public readonly StoredKind Kind = kind;
    public readonly int Bits = bits;
    public readonly string? Text = text;

    public float Float => BitConverter.Int32BitsToSingle(Bits);

    public static StoredValue FromInt(int value) => new(StoredKind.Int, value, null);

    public static StoredValue FromFloat(float value) => new(StoredKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static StoredValue FromString(string value) => new(StoredKind.String, 0, value);

    public bool SameAs(in StoredValue other) =>
        Kind == other.Kind && Bits == other.Bits && string.Equals(Text, other.Text, StringComparison.Ordinal);
}
