using System.Numerics;
using Corvane.Engine;

namespace Corvane.Common;

/// <summary>Draws from the engine's random generator, in a fixed order per operation. Main thread only.</summary>
public static class SRand
{
    private const float TwoPi = 6.2831855f;

    /// <summary>Uniform from <paramref name="aMin"/> up to <paramref name="aMax"/>, which never occurs.</summary>
    public static int Int(int aMin, int aMax) => EngineRandom.Range(aMin, aMax);

    /// <summary>Uniform between the bounds, both included.</summary>
    public static float Float(float aMin, float aMax) => EngineRandom.Range(aMin, aMax);

    /// <summary>True with probability (rat + 1) / max for 0 &lt;= rat &lt; max.</summary>
    public static bool Hit(int rat, int max) => Int(0, max) <= rat;

    public static Vector3 Direction(float minAngle, float maxAngle) => SUtil.Angle2Direction(Float(minAngle, maxAngle));

    /// <summary>A point at a distance between the radii; the angle is drawn before the radius.</summary>
    public static Vector2 InCirque(float minRadius, float maxRadius)
    {
        float t = Float(0, TwoPi);
        float r = Float(minRadius, maxRadius);
        return new Vector2(r * MathF.Cos(t), r * MathF.Sin(t));
    }

    /// <summary>
    /// Picks <paramref name="count"/> indices below <paramref name="max"/> and returns how often each was picked:
    /// no index repeats within a run of <paramref name="max"/> picks, so every count is count / max or one more.
    /// </summary>
    public static int[] ChooseMany(int count, int max)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(max);
        int[] pool = new int[max];
        for (int i = 0; i < max; i++)
            pool[i] = i;
        int[] counts = new int[max];
        int n = max;
        for (int pick = 0; pick < count; pick++)
        {
            int k = Int(0, n);
            counts[pool[k]]++;
            (pool[k], pool[n - 1]) = (pool[n - 1], pool[k]);
            n = n == 1 ? max : n - 1;
        }
        return counts;
    }

    /// <summary>A point within <paramref name="size"/> of the centre on both axes; x is drawn first.</summary>
    public static Vector2 InRect2D(Vector2 center, float size)
    {
        float x = Float(-size, size);
        float y = Float(-size, size);
        return new Vector2(center.X + x, center.Y + y);
    }

    /// <summary>
    /// A point in the rectangle of half-extents <paramref name="maxSize"/> around the origin and not strictly
    /// inside the one of half-extents <paramref name="minSize"/> (not spread evenly over the ring's area).
    /// </summary>
    public static Vector2 InRect(Vector2 minSize, Vector2 maxSize)
    {
        float x = Float(-maxSize.X, maxSize.X);
        float y;
        if (-minSize.X <= x && x <= minSize.X)
        {
            float d = maxSize.Y - minSize.Y;
            y = Float(-d, d);
            y = y >= 0 ? y + minSize.Y : y - minSize.Y;
        }
        else
        {
            y = Float(-maxSize.Y, maxSize.Y);
        }
        return new Vector2(x, y);
    }

    /// <summary>Index i with probability weights[i] / sum; 0 when the weights sum to less than 1.</summary>
    public static int Weighted(int[] weights)
    {
        ArgumentNullException.ThrowIfNull(weights);
        int sum = 0;
        foreach (int weight in weights)
            sum = checked(sum + weight);
        if (sum < 1)
            return 0;
        // 1 to sum inclusive, with the draw of Int(1, sum + 1) and no overflow at int.MaxValue.
        int r = Int(0, sum) + 1;
        for (int i = 0; i < weights.Length; i++)
        {
            r -= weights[i];
            if (r <= 0)
                return i;
        }
        return 0;
    }
}
