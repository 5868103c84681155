/*
 * Checks the engine's own float maths in three ways: exact result bits for chosen arguments,
 * closeness to double precision over whole ranges, and the answers at infinities, NaN, signed
 * zeros and domain limits. Exact bits matter because replays depend on each platform computing the
 * same values. Evaluate maps a routine's name to its call, so one theory can cover them all, Bits
 * prints floats as hex words, and UlpsApart measures how many representable floats lie between two
 * results.
 */
using System.Numerics;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Tests.Engine;

public sealed class PortableMathTests
{
    // Bits that every platform must return: a build where one differs would play replays back otherwise.
    [Theory]
    [InlineData("Sin", 0x3F000000u, 0x00000000u, 0x3EF57744u)] // 0.5
    [InlineData("Sin", 0xC0400000u, 0x00000000u, 0xBE1081C3u)] // -3
    [InlineData("Sin", 0x42C80000u, 0x00000000u, 0xBF01A12Eu)] // 100
    [InlineData("Sin", 0x3A83126Fu, 0x00000000u, 0x3A83126Eu)] // 0.001
    [InlineData("Sin", 0x3FC90FDBu, 0x00000000u, 0x3F800000u)] // π/2
    [InlineData("Cos", 0x3F000000u, 0x00000000u, 0x3F60A940u)] // 0.5
    [InlineData("Cos", 0x40000000u, 0x00000000u, 0xBED51133u)] // 2
    [InlineData("Cos", 0xBEDF66F3u, 0x00000000u, 0x3F6803C9u)] // -25 degrees
    [InlineData("Cos", 0x3FC90FDBu, 0x00000000u, 0xB33BBD2Eu)] // π/2 in float, a little past it
    [InlineData("Exp", 0xBF800000u, 0x00000000u, 0x3EBC5AB2u)] // -1
    [InlineData("Exp", 0x40200000u, 0x00000000u, 0x4142EB7Fu)] // 2.5
    [InlineData("Exp", 0xBC4CCCCDu, 0x00000000u, 0x3F7CD1E6u)] // -0.0125
    [InlineData("Exp", 0xC2A00000u, 0x00000000u, 0x05BFECBAu)] // -80
    [InlineData("Exp", 0xC2CF0000u, 0x00000000u, 0x00000001u)] // -103.5: the smallest subnormal
    [InlineData("Exp", 0x42B10000u, 0x00000000u, 0x7F4CDCC4u)] // 88.5
    [InlineData("Atan2", 0x3F800000u, 0x40000000u, 0x3EED6338u)] // (1, 2)
    [InlineData("Atan2", 0xC0400000u, 0xC0800000u, 0xC01FE0BBu)] // (-3, -4)
    [InlineData("Atan2", 0x3F000000u, 0xBDCCCCCDu, 0x3FE2541Du)] // (0.5, -0.1)
    [InlineData("Atan2", 0x40E00000u, 0x3A83126Fu, 0x3FC90B2Cu)] // (7, 0.001)
    [InlineData("Asin", 0x3E99999Au, 0x00000000u, 0x3E9C00ADu)] // 0.3
    [InlineData("Asin", 0xBF7FBE77u, 0x00000000u, 0xBFC35650u)] // -0.999
    [InlineData("Acos", 0xBF333333u, 0x00000000u, 0x4016280Au)] // -0.7
    [InlineData("Acos", 0x3D4CCCCDu, 0x00000000u, 0x3FC2A8C5u)] // 0.05
    public void RoutinesReturnTheSameBitsEverywhere(string function, uint argument, uint second, uint expected)
    {
        // Arguments arrive as raw bits, so no decimal conversion can alter them; the second one
        // counts only for Atan2 and is zero elsewhere.
        float a = BitConverter.UInt32BitsToSingle(argument), b = BitConverter.UInt32BitsToSingle(second);
        // Compared as hex text, so a failure shows the differing bits, which rounded decimals
        // could hide.
        Assert.Equal(expected.ToString("X8"), BitConverter.SingleToUInt32Bits(Evaluate(function, a, b)).ToString("X8"));
    }

    [Fact]
    public void RotationsComposeAndTurnVectorsToTheSameBitsEverywhere()
    {
        // Three angles that are not zero make each component of the result depend on several
        // sines, cosines and products, so a different rounding in any of them is likely to show.
        var turn = Rotation.FromEuler(25f, 40f, -20f);
        var turned = PortableNumerics.Transform(new Vector3(0.3f, -1.2f, 2.5f), turn);
        var partWay = Rotation.Slerp(Quaternion.Identity, turn, 0.2f);

        // Components stand in X, Y, Z, W order, one eight-digit word each; changing the angles,
        // the vector or the 0.2 fraction means new expected words.
        Assert.Equal("3E11BA9D 3EBA72E1 BE6DC879 3F64000E", Bits(turn.X, turn.Y, turn.Z, turn.W));
        Assert.Equal("3F830A95 C00AFA2B 3FB5C2C7", Bits(turned.X, turned.Y, turned.Z));
        Assert.Equal("3CF1B2A9 3D9A9DE2 BD452FD7 3F7EDC1E", Bits(partWay.X, partWay.Y, partWay.Z, partWay.W));
        // Replays carry this; a platform that rounds any of the routines otherwise shows another one.
        Assert.Equal("704f0b2e", MathFingerprint.Current);
    }

    // Against double precision maths (whose error is far below a float's ulp), over the ranges play uses and past them.
    [Theory]
    [InlineData("Sin", -50f, 50f)]
    [InlineData("Sin", -1e-3f, 1e-3f)]
    [InlineData("Cos", -50f, 50f)]
    [InlineData("Exp", -110f, 90f)]
    [InlineData("Exp", -0.5f, 0.5f)]
    [InlineData("Asin", -1f, 1f)]
    [InlineData("Acos", -1f, 1f)]
    [InlineData("Atan2", -1000f, 1000f)]
    [InlineData("Atan2", -1e-3f, 1e-3f)]
    public void RoutinesStayWithinAFloatUlpOfDoublePrecision(string function, float low, float high)
    {
        // One more than 40000 intervals, so both ends are sampled: i = 0 gives low and i = 40000
        // gives high. Over -50 to 50 the samples lie 0.0025 apart.
        const int Samples = 40001;
        for (int i = 0; i < Samples; i++)
        {
            float x = low + ((high - low) * i / (Samples - 1));
            // Atan2 is sampled over the unit circle's quotients and quadrants: y = x, x = a fixed turn of it.
            float y = function == "Atan2" ? 0.75f - (i % 7) : 0f;
            // For Atan2 the sampled x is the first argument and y the second, which runs from 0.75
            // down to -5.25 and so takes both signs; paired with x of either sign it reaches all
            // four quadrants.
            double exact = function switch
            {
                "Sin" => Math.Sin(x),
                "Cos" => Math.Cos(x),
                "Exp" => Math.Exp(x),
                "Asin" => Math.Asin(x),
                "Acos" => Math.Acos(x),
                _ => Math.Atan2(x, y),
            };
            float actual = function == "Atan2" ? PortableMath.Atan2(x, y) : Evaluate(function, x, 0f);
            // The double result is first rounded to a float, and the routine may miss that by one
            // step. Above about 88.7 Exp no longer fits a float, so both sides become infinity and
            // count as equal.
            Assert.True(UlpsApart(actual, (float)exact) <= 1, $"{function}({x:R}) = {actual:R}, exactly {exact:R}");
        }
    }

    /// <summary>
    /// A zero's sign can choose the answer: Atan2(0, -0) is π, while Atan2(-0, -0) is -π. The same
    /// holds for the result, as Sin(-0) has to return -0 and not 0.
    /// </summary>
    [Theory]
    [InlineData("Exp", float.NegativeInfinity, 0f, 0f)]
    [InlineData("Exp", -104.5f, 0f, 0f)] // below half the smallest subnormal: 0, without a slow path
    [InlineData("Exp", -3e38f, 0f, 0f)]
    [InlineData("Exp", 89.5f, 0f, float.PositiveInfinity)]
    [InlineData("Exp", float.NaN, 0f, float.NaN)]
    [InlineData("Sin", float.PositiveInfinity, 0f, float.NaN)]
    [InlineData("Cos", float.NaN, 0f, float.NaN)]
    [InlineData("Sin", -0f, 0f, -0f)]
    [InlineData("Cos", -0f, 0f, 1f)]
    [InlineData("Asin", 1.0001f, 0f, float.NaN)]
    [InlineData("Acos", 1f, 0f, 0f)]
    [InlineData("Acos", -1f, 0f, MathF.PI)]
    [InlineData("Atan2", 0f, -0f, MathF.PI)]
    [InlineData("Atan2", -0f, -0f, -MathF.PI)]
    [InlineData("Atan2", -0f, 1f, -0f)]
    [InlineData("Atan2", 1f, 0f, MathF.PI / 2f)]
    [InlineData("Atan2", float.NegativeInfinity, float.NegativeInfinity, -3f * MathF.PI / 4f)]
    [InlineData("Atan2", 5f, float.NegativeInfinity, MathF.PI)]
    [InlineData("Atan2", float.NaN, 1f, float.NaN)]
    public void EdgesAnswerAsTheCLibraryDefinesThem(string function, float a, float b, float expected)
    {
        float actual = Evaluate(function, a, b);
        // NaN has many bit patterns and does not equal itself under ==, so it is tested by kind
        // and not by bits.
        if (float.IsNaN(expected))
        {
            Assert.True(float.IsNaN(actual), $"{function}({a}, {b}) = {actual}");
        }
        else
        {
            // Bit for bit, so that a zero's sign counts.
            Assert.Equal(BitConverter.SingleToUInt32Bits(expected), BitConverter.SingleToUInt32Bits(actual));
        }
    }

    /// <summary>
    /// Ignores b except for Atan2, and throws on an unknown name, so a mistyped case fails and does
    /// not test another routine.
    /// </summary>
    private static float Evaluate(string function, float a, float b) => function switch
    {
        "Sin" => PortableMath.Sin(a),
        "Cos" => PortableMath.Cos(a),
        "Exp" => PortableMath.Exp(a),
        "Atan2" => PortableMath.Atan2(a, b),
        "Asin" => PortableMath.Asin(a),
        "Acos" => PortableMath.Acos(a),
        _ => throw new ArgumentException(function),
    };

    private static string Bits(params float[] values) =>
        string.Join(' ', values.Select(v => BitConverter.SingleToUInt32Bits(v).ToString("X8")));

    /// <summary>
    /// Counts the representable floats from one value to the other: 0 for equal values, 1 for
    /// neighbours.
    /// </summary>
    private static long UlpsApart(float a, float b)
    {
        // Settles equal values first, including 0 against -0 and infinity against itself.
        if (a == b)
        {
            return 0;
        }

        // Ordered so that adjacent floats differ by one across zero too.
        static long Ordered(float v)
        {
            int bits = BitConverter.SingleToInt32Bits(v);
            // A set sign bit makes the integer negative; the bits without it are the magnitude,
            // which is then negated. So -0 maps to 0, the smallest negative subnormal to -1 and
            // the smallest positive one to 1, two steps apart.
            return bits < 0 ? -(long)(bits & int.MaxValue) : bits;
        }

        // Taken in long, since two large floats of opposite sign lie further apart than an int can
        // hold.
        return Math.Abs(Ordered(a) - Ordered(b));
    }
}
