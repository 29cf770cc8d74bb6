namespace Beatbound.Platform.Storage;

/// <summary>One stored value; the type is kept so a float never reads back as an integer or the other way round.</summary>
internal readonly record struct PreferenceValue(bool IsFloat, int Int, float Float)
{
    public static PreferenceValue FromInt(int value) => new PreferenceValue(false, value, 0f);

    public static PreferenceValue FromFloat(float value) => new PreferenceValue(true, 0, value);

    public bool Equals(PreferenceValue other) =>
        IsFloat == other.IsFloat && (IsFloat ? Float.Equals(other.Float) && float.IsNegative(Float) == float.IsNegative(other.Float) : Int == other.Int);

    public override int GetHashCode() => IsFloat ? HashCode.Combine(true, Float) : HashCode.Combine(false, Int);
}
