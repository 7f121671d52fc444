/*
 * Supplies stateless scalar maths for floats and ints: thin wrappers over the framework, plus
 * clamping, interpolation, angle wrapping, damping, power-of-two and colour-space helpers. The
 * larger methods are built from the small ones: Repeat wraps a difference, DeltaAngle turns it
 * into a signed shortest turn, and MoveTowardsAngle and SmoothDampAngle feed that turn to their
 * linear counterparts. Trigonometric wrappers work in radians, whereas the angle helpers work in
 * degrees. Nothing is stored between calls, so a caller of SmoothDamp must keep the velocity
 * itself.
 */
using System;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Single-precision scalar helpers with the engine's numeric conventions.</summary>
public static class Mathf
{
    /// <summary>Pi in single precision.</summary>
    public const float PI = MathF.PI;

    /// <summary>Positive infinity.</summary>
    public const float Infinity = float.PositiveInfinity;

    /// <summary>Negative infinity.</summary>
    public const float NegativeInfinity = float.NegativeInfinity;

    /// <summary>Degrees to radians (single-precision constant the framework's numbers rely on).</summary>
    public const float Deg2Rad = 0.017453292f;

    /// <summary>Radians to degrees (single-precision constant the framework's numbers rely on).</summary>
    public const float Rad2Deg = 57.29578f;

    /// <summary>The smallest positive float.</summary>
    public const float Epsilon = float.Epsilon;

    public static float Sin(float f) => MathF.Sin(f);

    public static float Cos(float f) => MathF.Cos(f);

    public static float Tan(float f) => MathF.Tan(f);

    public static float Asin(float f) => MathF.Asin(f);

    public static float Acos(float f) => MathF.Acos(f);

    public static float Atan(float f) => MathF.Atan(f);

    public static float Atan2(float y, float x) => MathF.Atan2(y, x);

    public static float Sqrt(float f) => MathF.Sqrt(f);

    public static float Abs(float f) => MathF.Abs(f);

    /// <summary>
    /// The framework call throws OverflowException for int.MinValue, whose positive counterpart
    /// does not fit in an int.
    /// </summary>
    public static int Abs(int value) => System.Math.Abs(value);

    /// <summary>
    /// A two-argument call binds here rather than to the params overload, so no array is allocated.
    /// If either argument is NaN the comparison is false and b is returned.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Min(float a, float b) => a < b ? a : b;

    public static float Min(params float[] values)
    {
        // An empty array yields 0 instead of an index error at values[0], so callers can't tell it
        // from a real minimum of 0.
        if (values.Length == 0)
        {
            return 0f;
        }
        float m = values[0];
        for (int i = 1; i < values.Length; i++)
        {
            if (values[i] < m)
            {
                m = values[i];
            }
        }
        return m;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Min(int a, int b) => a < b ? a : b;

    public static int Min(params int[] values)
    {
        if (values.Length == 0)
        {
            return 0;
        }
        int m = values[0];
        for (int i = 1; i < values.Length; i++)
        {
            if (values[i] < m)
            {
                m = values[i];
            }
        }
        return m;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Max(float a, float b) => a > b ? a : b;

    public static float Max(params float[] values)
    {
        if (values.Length == 0)
        {
            return 0f;
        }
        float m = values[0];
        for (int i = 1; i < values.Length; i++)
        {
            if (values[i] > m)
            {
                m = values[i];
            }
        }
        return m;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Max(int a, int b) => a > b ? a : b;

    public static int Max(params int[] values)
    {
        if (values.Length == 0)
        {
            return 0;
        }
        int m = values[0];
        for (int i = 1; i < values.Length; i++)
        {
            if (values[i] > m)
            {
                m = values[i];
            }
        }
        return m;
    }

    public static float Pow(float f, float p) => MathF.Pow(f, p);

    public static float Exp(float power) => MathF.Exp(power);

    /// <summary>
    /// The second argument is the base: Log(8, 2) gives 3.
    /// </summary>
    public static float Log(float f, float p) => MathF.Log(f, p);

    public static float Log(float f) => MathF.Log(f);

    public static float Log10(float f) => MathF.Log10(f);

    public static float Ceil(float f) => MathF.Ceiling(f);

    public static float Floor(float f) => MathF.Floor(f);

    /// <summary>Rounds to the nearest integer; halves go to the even neighbour.</summary>
    public static float Round(float f) => MathF.Round(f);

    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);

    /// <summary>
    /// Flooring before the cast matters for negatives: -1.5 becomes -2, while the cast alone would
    /// truncate to -1.
    /// </summary>
    public static int FloorToInt(float f) => (int)MathF.Floor(f);

    /// <summary>Rounds to the nearest integer; halves go to the even neighbour.</summary>
    public static int RoundToInt(float f) => (int)MathF.Round(f);

    /// <summary>1 for zero and positive values, -1 for negative ones.</summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    /// <summary>
    /// Tests the lower bound first and expects min &lt;= max. NaN fails both comparisons and comes
    /// back unchanged.
    /// </summary>
    public static float Clamp(float value, float min, float max)
    {
        if (value < min)
        {
            return min;
        }
        return value > max ? max : value;
    }

    public static int Clamp(int value, int min, int max)
    {
        if (value < min)
        {
            return min;
        }
        return value > max ? max : value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp01(float value)
    {
        if (value < 0f)
        {
            return 0f;
        }
        return value > 1f ? 1f : value;
    }

    /// <summary>Linear interpolation with t clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>Linear interpolation without clamping t.</summary>
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Interpolates angles in degrees the shorter way round; t clamped.</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        // Wraps the difference into one positive turn, then takes the short way: from 350 to 10
        // the raw -340 becomes 20. The result isn't wrapped again, so t = 1 returns 370 here.
        float delta = Repeat(b - a, 360f);
        if (delta > 180f)
        {
            delta -= 360f;
        }
        return a + delta * Clamp01(t);
    }

    /// <summary>Moves current toward target by at most maxDelta, never past it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        // Returning target itself ends the motion on the exact value, with no rounding left over
        // or oscillation around it. A negative maxDelta never passes this test and moves away from
        // target.
        if (MathF.Abs(target - current) <= maxDelta)
        {
            return target;
        }
        return current + Sign(target - current) * maxDelta;
    }

    /// <summary>Like <see cref="MoveTowards"/> for degrees, wrapping at 360.</summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        // Within reach, the caller's own target value is returned. Otherwise the step aims at
        // current + delta, which may lie outside 0 to 360: from 350 toward 10 by 5 gives 355, and
        // the next steps pass 360.
        if (-maxDelta < delta && delta < maxDelta)
        {
            return target;
        }
        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>Hermite ease between from and to; t clamped.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // The cubic 3t² - 2t³ has zero slope at both ends; t = 0.25 becomes 0.15625.
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    /// <summary>
    /// Applies a power curve to the magnitude, scaled so that 0 and absmax map to themselves, and
    /// then restores the sign: -0.5 with absmax 1 and gamma 2 gives -0.25. Magnitudes above absmax
    /// pass through unchanged.
    /// </summary>
    public static float Gamma(float value, float absmax, float gamma)
    {
        bool negative = value < 0f;
        float abs = MathF.Abs(value);
        if (abs > absmax)
        {
            return negative ? -abs : abs;
        }
        float result = MathF.Pow(abs / absmax, gamma) * absmax;
        return negative ? -result : result;
    }

    /// <summary>True when a and b differ by less than a tiny amount relative to their size.</summary>
    public static bool Approximately(float a, float b)
    {
        // The tolerance scales with the larger magnitude, about 0.001 for values near 1000. The
        // Epsilon floor keeps it above zero, without which the strict comparison would reject 0
        // against 0.
        return MathF.Abs(b - a) < Max(0.000001f * Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);
    }

    /// <summary>Critically damped spring toward target; velocity is carried between calls.</summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // Keeps the division for omega finite when smoothTime is zero or negative.
        smoothTime = Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // A rational approximation of e^-x, cheaper than calling Exp; it stays between 0 and 1 for
        // x >= 0.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        // Speed is limited by shortening the distance the spring sees. With maxSpeed 10 and
        // smoothTime 0.5, going from 0 to 100 clamps change to -5, so the working target becomes
        // 5. The real goal stays in originalTo for the overshoot test.
        float maxChange = maxSpeed * smoothTime;
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Never overshoot the goal.
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            // Output already equals the goal here, so the velocity becomes 0; the deltaTime test
            // avoids 0 / 0.
            currentVelocity = deltaTime > 0f ? (output - originalTo) / deltaTime : 0f;
        }
        return output;
    }

    /// <summary><see cref="SmoothDamp(float, float, ref float, float, float, float)"/> for degrees.</summary>
    public static float SmoothDampAngle(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // Re-expresses target as the nearest equivalent angle to current, so the linear spring
        // takes the short way; the result may leave 0 to 360.
        target = current + DeltaAngle(current, target);
        return SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, deltaTime);
    }

    /// <summary>Wraps t into [0, length).</summary>
    public static float Repeat(float t, float length)
    {
        // Floor rounds toward negative infinity, so -30 with length 360 gives 330. Clamp absorbs
        // rounding error at the ends. A zero length produces NaN.
        return Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    }

    /// <summary>Bounces t between 0 and length.</summary>
    public static float PingPong(float t, float length)
    {
        // One full bounce spans twice the length: with length 3, t = 4 gives 2 and t = 7 wraps to
        // 1.
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Where value lies between a and b, clamped to [0, 1]; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value)
    {
        if (a != b)
        {
            // Also works for descending ranges: a = 10, b = 0, value = 2.5 gives 0.75.
            return Clamp01((value - a) / (b - a));
        }
        return 0f;
    }

    /// <summary>Shortest signed difference between two angles in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        // From 10 to 350 the wrapped difference is 340, which becomes -20; exactly 180 stays
        // positive.
        float delta = Repeat(target - current, 360f);
        if (delta > 180f)
        {
            delta -= 360f;
        }
        return delta;
    }

    /// <summary>
    /// Clearing the lowest set bit leaves zero only when one bit was set: 8 &amp; 7 is 0, but 6
    /// &amp; 5 is 4. The sign test excludes 0 and int.MinValue.
    /// </summary>
    public static bool IsPowerOfTwo(int value) => value > 0 && (value & (value - 1)) == 0;

    /// <summary>
    /// Powers of two map to themselves, and 5 gives 8. Keep value at or below 2^30, since the next
    /// power doesn't fit in an int.
    /// </summary>
    public static int NextPowerOfTwo(int value)
    {
        if (value <= 1)
        {
            return 1;
        }
        return (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)value);
    }

    public static int ClosestPowerOfTwo(int value)
    {
        if (value <= 1)
        {
            return 1;
        }
        int next = NextPowerOfTwo(value);
        int prev = next >> 1;
        // A tie goes up: 6 is 2 away from both 4 and 8 and returns 8. An exact power has distance
        // 0 to next and is kept.
        return value - prev < next - value ? prev : next;
    }

    /// <summary>
    /// Decodes the sRGB curve: a linear segment near black, then a power segment, so 0.5 gives
    /// about 0.214. Negatives follow the linear segment and values above 1 aren't clamped.
    /// </summary>
    public static float GammaToLinearSpace(float value)
    {
        if (value <= 0.04045f)
        {
            return value / 12.92f;
        }
        return MathF.Pow((value + 0.055f) / 1.055f, 2.4f);
    }

    /// <summary>
    /// Reverses GammaToLinearSpace for positive input; the threshold 0.0031308 is 0.04045 / 12.92,
    /// where the two segments meet. Negatives return 0 here.
    /// </summary>
    public static float LinearToGammaSpace(float value)
    {
        if (value <= 0f)
        {
            return 0f;
        }
        if (value <= 0.0031308f)
        {
            return value * 12.92f;
        }
        return 1.055f * MathF.Pow(value, 1f / 2.4f) - 0.055f;
    }
}
