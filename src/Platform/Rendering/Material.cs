using System.Numerics;

namespace Countersteer.Platform.Rendering;

public enum ShaderKind
{
    /// <summary>Sun, ambient, spot lights, fog.</summary>
    Lit,
    /// <summary>Colour and texture only (still fogged): lamps, sky props, decals on glass.</summary>
    Unlit,
}

/// <summary>
/// Surface appearance with named colour and float properties. The drawn colour is
/// "_Color" × "_TintColor" (both white unless set) × texture × vertex colour; "_EmissionColor" is added
/// after lighting (brake lights, headlamp glass). Other names are stored for the game to read back.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string TintColorProperty = "_TintColor";
    public const string EmissionColorProperty = "_EmissionColor";
    public const string GlossinessProperty = "_Glossiness";
    /// <summary>Colour added at glancing angles (paint finishes: clear coat, metal flake, pearl).</summary>
    public const string SheenColorProperty = "_SheenColor";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private Color _color = Color.White, _tint = Color.White, _emission = Color.Clear;

    public Material(string name = "Material", ShaderKind shader = ShaderKind.Lit)
    {
        Name = name; Shader = shader;
    }

    public Material(Color color, ShaderKind shader = ShaderKind.Lit) : this("Material", shader) { Color = color; }

    public string Name { get; set; }
    public ShaderKind Shader { get; set; }
    /// <summary>Alpha-blended, drawn after opaque objects, far to near, without writing depth.</summary>
    public bool Transparent { get; set; }
    /// <summary>See-through objects draw in ascending order of this, far to near within one value (decals on the road below smoke).</summary>
    public int SortOrder { get; set; }
    /// <summary>Draw both sides (thin walls, flags, decals seen from behind); otherwise back faces are skipped.</summary>
    public bool DoubleSided { get; set; }
    /// <summary>Depth pulled towards the camera, in the depth buffer's smallest steps (a sticker on a body it shares depth with); 0 for none.</summary>
    public float DepthBias { get; set; }
    public Texture? MainTexture { get; set; }
    /// <summary>Texture repeat; UV × scale + offset.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Vector2 TextureOffset { get; set; }

    /// <summary>The main colour ("_Color").</summary>
    public Color Color { get => _color; set => SetColor(ColorProperty, value); }

    public void SetColor(string name, Color value)
    {
        switch (name)
        {
            case ColorProperty: _color = value; break;
            case TintColorProperty: _tint = value; break;
            case EmissionColorProperty: _emission = value; break;
        }
        _colors[name] = value;
    }

    /// <summary>The colour stored under name; white for "_Color"/"_TintColor", clear for unknown names.</summary>
    public Color GetColor(string name) => name switch
    {
        ColorProperty => _color,
        TintColorProperty => _tint,
        EmissionColorProperty => _emission,
        _ => _colors.TryGetValue(name, out var c) ? c : Color.Clear,
    };

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>What the shader receives as the surface colour.</summary>
    public Color DrawColor => _color * _tint;
    public Color Emission => _emission;
    public float Glossiness => _floats.TryGetValue(GlossinessProperty, out var g) ? g : 0.3f;

    /// <summary>An independent copy (per-car paint).</summary>
    public Material Clone()
    {
        var m = new Material(Name, Shader) { Transparent = Transparent, SortOrder = SortOrder, DoubleSided = DoubleSided, DepthBias = DepthBias, MainTexture = MainTexture, TextureScale = TextureScale, TextureOffset = TextureOffset };
        foreach (var (k, v) in _colors) m.SetColor(k, v);
        foreach (var (k, v) in _floats) m._floats[k] = v;
        return m;
    }

    public override string ToString() => $"Material {Name}";
}
