namespace Corvane.Engine;

/// <summary>The engine's uniform random generator; seeded at engine start. Main thread only.</summary>
public static class EngineRandom
{
    private const int FloatSteps = 1 << 24;

    private static System.Random generator = new();

    public static void InitState(int seed) => generator = new System.Random(seed);

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float Value => generator.Next(0, FloatSteps + 1) / (float)FloatSteps;

    /// <summary>Uniform integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => min >= maxExclusive ? min : generator.Next(min, maxExclusive);

    /// <summary>Uniform float between the bounds, both included.</summary>
    public static float Range(float min, float max)
    {
        float v = Value;
        return v >= 1 ? max : min + (max - min) * v;
    }
}
