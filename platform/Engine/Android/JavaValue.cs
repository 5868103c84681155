using System.Globalization;

namespace TetherMaze.Engine.Android;

/// <summary>
/// One argument of a Java call with its Java type. The conversions make a C# <c>long</c> a Java long and an
/// <c>int</c> a Java int, so the C# type of the value picks the overload, as it would in Java.
/// </summary>
public readonly struct JavaValue
{
    private readonly long _scalar;
    private readonly object? _reference;

    private JavaValue(JavaType type, long scalar, object? reference)
    {
        Type = type;
        _scalar = scalar;
        _reference = reference;
    }

    public JavaType Type { get; }

    public long AsLong => Expect(JavaType.Long)._scalar;

    public int AsInt => (int)Expect(JavaType.Int)._scalar;

    public long[]? AsLongArray => (long[]?)Expect(JavaType.LongArray)._reference;

    public int[]? AsIntArray => (int[]?)Expect(JavaType.IntArray)._reference;

    public string? AsString => (string?)Expect(JavaType.String)._reference;

    public JavaObject? AsObject => (JavaObject?)Expect(JavaType.Object)._reference;

    public static implicit operator JavaValue(long value) => new(JavaType.Long, value, null);

    public static implicit operator JavaValue(int value) => new(JavaType.Int, value, null);

    public static implicit operator JavaValue(long[]? value) => new(JavaType.LongArray, 0, value);

    public static implicit operator JavaValue(int[]? value) => new(JavaType.IntArray, 0, value);

    public static implicit operator JavaValue(string? value) => new(JavaType.String, 0, value);

    public static implicit operator JavaValue(JavaObject? value) => new(JavaType.Object, 0, value);

    /// <summary>The value as Java source would write it: 50, {0, 100}, "vibrator", null.</summary>
    public override string ToString() => Type switch
    {
        JavaType.Long or JavaType.Int => _scalar.ToString(CultureInfo.InvariantCulture),
        JavaType.LongArray => Elements((long[]?)_reference),
        JavaType.IntArray => Elements((int[]?)_reference),
        JavaType.String => _reference is string text ? $"\"{text}\"" : "null",
        _ => _reference is JavaObject handle ? $"#{handle.Id}" : "null",
    };

    private static string Elements<T>(T[]? values) where T : IFormattable =>
        values is null ? "null" : "{" + string.Join(", ", values.Select(v => v.ToString(null, CultureInfo.InvariantCulture))) + "}";

    private JavaValue Expect(JavaType type) =>
        Type == type ? this : throw new InvalidOperationException($"A Java {Type} argument was read as {type}.");
}
