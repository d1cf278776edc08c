using Vardelle.Engine;

namespace vardelle;

/// <summary>Turns its own element clockwise at 100 degrees a second: a small spinner inside a screen.</summary>
public class LoadingIcon : Component
{
    protected override void OnUpdate() =>
        Rect.Rotate(System.Numerics.Vector3.UnitZ, -100f * (float)World.Time.DeltaTime);
}
