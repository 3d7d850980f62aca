namespace OrbitWard.Engine;

/// <summary>How a material responds to light.</summary>
public enum MaterialShading
{
    /// <summary>Sun, ambient, rim light and a specular highlight.</summary>
    Lit,
    /// <summary>The colour (and texture) as they are.</summary>
    Unlit,
    /// <summary>A glowing shell: drawn from the inside, brightest next to the body it wraps, fading outward. Use on a slightly larger sphere.</summary>
    Atmosphere,
}

/// <summary>Which faces are hidden.</summary>
public enum FaceCulling { Back, Front, None }

/// <summary>The look of a mesh: colour, optional texture, glow and how it is lit and blended.</summary>
public sealed class Material
{
    public Material() { }

    public Material(Color color, Texture? texture = null)
    {
        Color = color;
        Texture = texture;
    }

    public string Name { get; set; } = "Material";
    /// <summary>Tint multiplied with the texture; its alpha is the opacity of a transparent material.</summary>
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }
    /// <summary>Light the surface gives off itself, added after lighting (glow).</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Where given, the emission is multiplied by this texture (glowing cracks, city lights).</summary>
    public Texture? EmissionMap { get; set; }
    public MaterialShading Shading { get; set; } = MaterialShading.Lit;
    public bool Unlit
    {
        get => Shading == MaterialShading.Unlit;
        set => Shading = value ? MaterialShading.Unlit : MaterialShading.Lit;
    }
    /// <summary>Blended over what is behind it using its alpha; drawn after opaque objects, farthest first.</summary>
    public bool Transparent { get; set; }
    /// <summary>Adds its light to what is behind it (sparks, halos); implies no depth writes.</summary>
    public bool Additive { get; set; }
    public FaceCulling Culling { get; set; } = FaceCulling.Back;
    /// <summary>Strength of the sun's highlight, 0..1.</summary>
    public float Specular { get; set; } = 0.15f;
    public float Shininess { get; set; } = 24f;
    /// <summary>Multiplies the scene's rim light on this material.</summary>
    public float Rim { get; set; } = 1f;
    /// <summary>Colour of the rim (or of an atmosphere's glow); Clear uses the scene's rim colour.</summary>
    public Color RimColor { get; set; } = Color.Clear;
    /// <summary>For <see cref="MaterialShading.Atmosphere"/>: how fast the glow fades away from the body (higher is tighter).</summary>
    public float GlowFalloff { get; set; } = 1.6f;
    /// <summary>For opaque materials: the texture's alpha scales the highlight (shiny oceans on dull land).</summary>
    public bool SpecularFromTextureAlpha { get; set; }

    /// <summary>A copy to change without touching the others that share this one.</summary>
    public Material Clone() => (Material)MemberwiseClone();

    public static Material Lit(Color color, Texture? texture = null) => new(color, texture);

    /// <summary>A self-lit, additive glow in one colour.</summary>
    public static Material Glow(Color color) => new(color) { Shading = MaterialShading.Unlit, Additive = true, Emission = Color.Black };

    public override string ToString() => $"Material '{Name}'";
}
