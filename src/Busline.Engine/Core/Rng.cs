using System.Numerics;

namespace Busline.Engine;

/// <summary>Seedable random numbers of the current runtime.</summary>
public static class Rng
{
    private static System.Random Source => Runtime.Require().Random;

    public static void Seed(int seed) => Runtime.Require().Random = new System.Random(seed);

    /// <summary>Integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : Source.Next(min, maxExclusive);

    /// <summary>Float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Float in [0, 1], both ends included.</summary>
    public static float Value => (float)(Source.Next(0, int.MaxValue) / (double)(int.MaxValue - 1));

    /// <summary>A point inside the unit circle, uniformly spread.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            var r = MathF.Sqrt((float)Source.NextDouble());
            var a = (float)(Source.NextDouble() * Math.Tau);
            return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
    }

    /// <summary>A point inside the unit sphere, uniformly spread.</summary>
    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3((float)Source.NextDouble() * 2 - 1, (float)Source.NextDouble() * 2 - 1, (float)Source.NextDouble() * 2 - 1);
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
