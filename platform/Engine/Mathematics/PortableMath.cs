namespace TetherMaze.Engine.Mathematics;

/// <summary>
/// Transcendental functions that give the same bits on every platform, for everything a replay's outcome depends
/// on. The platform's MathF.Sin, Exp, Atan2 and the like come from the C runtime, whose last bit differs between
/// operating systems; basic IEEE arithmetic and square roots do not. So each routine widens its argument to double,
/// reduces it and sums a polynomial with nothing but +, -, *, / and Sqrt (the JIT never fuses a multiply and an
/// add in scalar code), then rounds to float once. Double working precision keeps every result within a float ulp of
/// the true value for the arguments play uses.
/// </summary>
public static class PortableMath
{
    private const double HalfPi = 1.57079632679489661923;
    private const double Pi = 3.14159265358979323846;
    private const double TwoOverPi = 0.636619772367581343076;

    // π/2 split so that k * HalfPiHigh is exact for |k| below 2^20 (its low 20 bits are zero).
    private const double HalfPiHigh = 1.57079632673412561417;
    private const double HalfPiLow = 6.07710050650619224932e-11;

    private const double Log2E = 1.44269504088896340736;
    private const double Ln2High = 6.93147180369123816490e-01;
    private const double Ln2Low = 1.90821492927058770002e-10;

    // Past these, the float results are 0 and infinity: e^-104 is below half the smallest subnormal float.
    private const float ExpUnderflow = -104f;
    private const float ExpOverflow = 89f;

    // Above this the quadrant count no longer fits the split of π/2; an exact remainder brings the argument down.
    private const double LargeAngle = 1e6;

    public static float Sin(float x)
    {
        SinCosReduced(x, out double sin, out _);
        return (float)sin;
    }

    public static float Cos(float x)
    {
        SinCosReduced(x, out _, out double cos);
        return (float)cos;
    }

    public static (float Sin, float Cos) SinCos(float x)
    {
        SinCosReduced(x, out double sin, out double cos);
        return ((float)sin, (float)cos);
    }

    /// <summary>e to the power <paramref name="x"/>; arguments below -104 return 0 at once.</summary>
    public static float Exp(float x)
    {
        if (x < ExpUnderflow)
        {
            return 0f;
        }

        if (x > ExpOverflow)
        {
            return float.PositiveInfinity;
        }

        if (float.IsNaN(x))
        {
            return float.NaN;
        }

        // e^x = 2^n * e^r with |r| <= ln2 / 2; Taylor terms to r^13 leave an error below 1e-17.
        double d = x;
        double n = Math.Floor((d * Log2E) + 0.5);
        double r = d - (n * Ln2High) - (n * Ln2Low);
        double p = 1.0 / 6227020800.0;
        p = (p * r) + (1.0 / 479001600.0);
        p = (p * r) + (1.0 / 39916800.0);
        p = (p * r) + (1.0 / 3628800.0);
        p = (p * r) + (1.0 / 362880.0);
        p = (p * r) + (1.0 / 40320.0);
        p = (p * r) + (1.0 / 5040.0);
        p = (p * r) + (1.0 / 720.0);
        p = (p * r) + (1.0 / 120.0);
        p = (p * r) + (1.0 / 24.0);
        p = (p * r) + (1.0 / 6.0);
        p = (p * r) + 0.5;
        p = (p * r) + 1.0;
        p = (p * r) + 1.0;
        return (float)(p * PowerOfTwo((int)n));
    }

    /// <summary>The angle of the point (<paramref name="x"/>, <paramref name="y"/>) in (-π, π], signed zeros and
    /// infinities as the C library's atan2.</summary>
    public static float Atan2(float y, float x) => (float)Atan2Double(y, x);

    public static float Asin(float x)
    {
        if (!(Math.Abs(x) <= 1f))
        {
            return float.NaN;
        }

        double d = x;
        return (float)Atan2Double(d, Math.Sqrt((1.0 - d) * (1.0 + d)));
    }

    public static float Acos(float x)
    {
        if (!(Math.Abs(x) <= 1f))
        {
            return float.NaN;
        }

        double d = x;
        return (float)Atan2Double(Math.Sqrt((1.0 - d) * (1.0 + d)), d);
    }

    private static void SinCosReduced(float x, out double sin, out double cos)
    {
        if (!float.IsFinite(x))
        {
            sin = cos = double.NaN;
            return;
        }

        double d = x;
        if (d == 0.0)
        {
            // Keeps the sign of a negative zero, which the reduction below would lose.
            (sin, cos) = (d, 1.0);
            return;
        }

        if (Math.Abs(d) > LargeAngle)
        {
            // The remainder is exact in IEEE arithmetic, so this stays the same everywhere.
            d %= 2.0 * Pi;
        }

        double k = Math.Floor((d * TwoOverPi) + 0.5);
        double r = d - (k * HalfPiHigh) - (k * HalfPiLow);
        double s = SinPolynomial(r);
        double c = CosPolynomial(r);
        switch ((int)k & 3)
        {
            case 0:
                (sin, cos) = (s, c);
                break;
            case 1:
                (sin, cos) = (c, -s);
                break;
            case 2:
                (sin, cos) = (-s, -c);
                break;
            default:
                (sin, cos) = (-c, s);
                break;
        }
    }

    // Taylor series on |r| <= π/4: the first term left out is below 5e-17.
    private static double SinPolynomial(double r)
    {
        double r2 = r * r;
        double p = -1.0 / 1307674368000.0;
        p = (p * r2) + (1.0 / 6227020800.0);
        p = (p * r2) - (1.0 / 39916800.0);
        p = (p * r2) + (1.0 / 362880.0);
        p = (p * r2) - (1.0 / 5040.0);
        p = (p * r2) + (1.0 / 120.0);
        p = (p * r2) - (1.0 / 6.0);
        return r + (r * r2 * p);
    }

    private static double CosPolynomial(double r)
    {
        double r2 = r * r;
        double p = 1.0 / 20922789888000.0;
        p = (p * r2) - (1.0 / 87178291200.0);
        p = (p * r2) + (1.0 / 479001600.0);
        p = (p * r2) - (1.0 / 3628800.0);
        p = (p * r2) + (1.0 / 40320.0);
        p = (p * r2) - (1.0 / 720.0);
        p = (p * r2) + (1.0 / 24.0);
        p = (p * r2) - 0.5;
        return 1.0 + (r2 * p);
    }

    private static double Atan2Double(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y))
        {
            return double.NaN;
        }

        double ay = Math.Abs(y), ax = Math.Abs(x);
        double angle;
        if (ay == 0.0)
        {
            angle = 0.0;
        }
        else if (double.IsInfinity(ay) && double.IsInfinity(ax))
        {
            angle = Pi / 4.0;
        }
        else
        {
            // Floats widened to double never overflow or underflow this quotient; x = 0 gives infinity, so π/2.
            angle = AtanOfNonNegative(ay / ax);
        }

        if (double.IsNegative(x))
        {
            angle = Pi - angle;
        }

        return double.IsNegative(y) ? -angle : angle;
    }

    private static double AtanOfNonNegative(double t)
    {
        bool inverted = t > 1.0;
        if (inverted)
        {
            t = 1.0 / t;
        }

        // Halving the angle twice, atan(t) = 2 atan(t / (1 + sqrt(1 + t^2))), brings t to at most tan(π/16), where
        // the series' first term left out (t^23 / 23) is below 1e-17.
        t /= 1.0 + Math.Sqrt(1.0 + (t * t));
        t /= 1.0 + Math.Sqrt(1.0 + (t * t));
        double t2 = t * t;
        double p = 1.0 / 21.0;
        p = (1.0 / 19.0) - (p * t2);
        p = (1.0 / 17.0) - (p * t2);
        p = (1.0 / 15.0) - (p * t2);
        p = (1.0 / 13.0) - (p * t2);
        p = (1.0 / 11.0) - (p * t2);
        p = (1.0 / 9.0) - (p * t2);
        p = (1.0 / 7.0) - (p * t2);
        p = (1.0 / 5.0) - (p * t2);
        p = (1.0 / 3.0) - (p * t2);
        double atan = 4.0 * (t - (t * t2 * p));
        return inverted ? HalfPi - atan : atan;
    }

    private static double PowerOfTwo(int n) => BitConverter.Int64BitsToDouble((long)(n + 1023) << 52);
}
