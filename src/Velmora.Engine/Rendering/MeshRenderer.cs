namespace Velmora.Engine;

/// <summary>Draws a mesh with its object's transform. Each material draws the whole mesh, in order.</summary>
public sealed class MeshRenderer : Renderer
{
    private Material[] mMaterials = Array.Empty<Material>();

    public Mesh? Mesh { get; set; }

    /// <summary>The material slots; giving an array replaces every slot.</summary>
    public Material[] Materials
    {
        get => mMaterials;
        set => mMaterials = value ?? Array.Empty<Material>();
    }

    /// <summary>The first material slot; setting it makes it the only one.</summary>
    public Material? Material
    {
        get => mMaterials.Length > 0 ? mMaterials[0] : null;
        set => mMaterials = value == null ? Array.Empty<Material>() : new[] { value };
    }

    /// <summary>Kept for the scene data's sake; the backend draws no shadows.</summary>
    public bool CastShadow { get; set; }
}
