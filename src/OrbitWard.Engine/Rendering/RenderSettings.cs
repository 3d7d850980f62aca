using System.Numerics;

namespace OrbitWard.Engine;

/// <summary>What the camera's background shows.</summary>
public enum CameraBackground
{
    /// <summary>A procedural starfield with a soft nebula over the background colour.</summary>
    Space,
    SolidColor,
}

/// <summary>The light of the 3D picture: one directional sun, ambient light and a rim light that outlines objects against space.</summary>
public sealed class RenderSettings
{
    private Vector3 sunDirection = Vector3.Normalize(new Vector3(0.85f, -0.3f, 0.38f));

    /// <summary>Direction the sunlight travels, in world space (normalised on set).</summary>
    public Vector3 SunDirection
    {
        get => sunDirection;
        set => sunDirection = value.LengthSquared() > 1e-12f && float.IsFinite(value.X + value.Y + value.Z) ? Vector3.Normalize(value) : sunDirection;
    }

    public Color SunColor { get; set; } = new(1f, 0.96f, 0.9f);
    public float SunIntensity { get; set; } = 1.15f;
    public Color Ambient { get; set; } = new(0.07f, 0.08f, 0.13f);
    /// <summary>Light along silhouettes, so dark sides still read against the black of space.</summary>
    public Color RimColor { get; set; } = new(0.35f, 0.55f, 1f);
    public float RimStrength { get; set; } = 0.6f;

    /// <summary>Stars per screen on the space background (roughly); 0 shows none.</summary>
    public float StarDensity { get; set; } = 1f;
    public Color NebulaColorA { get; set; } = new(0.35f, 0.12f, 0.55f);
    public Color NebulaColorB { get; set; } = new(0.05f, 0.25f, 0.5f);
    public float NebulaStrength { get; set; } = 0.8f;
}
