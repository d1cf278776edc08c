using System.Numerics;

namespace vardelle;

/// <summary>The small pieces of arithmetic both gesture components share.</summary>
internal static class GestureMath
{
    /// <summary>Lower wins when the bounds cross.</summary>
    public static float Clamp(float v, float lower, float upper) => v < lower ? lower : v > upper ? upper : v;

    public static Vector2 Normalize(Vector2 v)
    {
        float length = v.Length();
        return length > 0.00001f ? v / length : Vector2.Zero;
    }

    public static Vector3 Normalize(Vector3 v)
    {
        float length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }

    /// <summary>Degrees between the vector and the x axis, negative below it.</summary>
    public static float SignedAngle(Vector2 v)
    {
        float lengths = v.Length();
        if (lengths < 1e-15f) return 0;
        float angle = MathF.Acos(Clamp(v.X / lengths, -1, 1)) * 180 / MathF.PI;
        return v.Y < 0 ? -angle : angle;
    }

    /// <summary>How much two fingers have spread since the pinch began; fingers that began almost together change nothing.</summary>
    public static float PinchFactor(float distance, float startDistance, float sensitivity) =>
        startDistance > 0.02f ? (distance / startDistance - 1) * sensitivity + 1 : 1;

    /// <summary>How many fingers are on the screen now; one lifted this frame no longer counts.</summary>
    public static int FingersDown(Vardelle.Engine.InputState input)
    {
        int n = 0;
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).Phase is not (Vardelle.Engine.TouchPhase.Ended or Vardelle.Engine.TouchPhase.Canceled)) n++;
        return n;
    }

    /// <summary>The i-th finger that is still down.</summary>
    public static Vardelle.Engine.Touch Finger(Vardelle.Engine.InputState input, int index)
    {
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.Phase is Vardelle.Engine.TouchPhase.Ended or Vardelle.Engine.TouchPhase.Canceled) continue;
            if (index-- == 0) return t;
        }
        throw new ArgumentOutOfRangeException(nameof(index));
    }

    /// <summary>A wheel notch zooms by this much, as on a desktop picture viewer.</summary>
    public const float WheelZoomStep = 1.1f;
}
