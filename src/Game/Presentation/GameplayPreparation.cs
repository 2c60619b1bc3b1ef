using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// What the gameplay's frames draw, for the renderer to get ready for while the splash shows: the piece
/// templates (many copies of each on a board), the board's slab, the garden gradient, the shadow overlay, and
/// the shadow pass into the shared depth texture that the overlay reads.
/// </summary>
public static class GameplayPreparation
{
    /// <summary>The list, in the order the gameplay's frame draws: what casts shadows first, the overlay last.</summary>
    public static DrawPreparation Build()
    {
        var pieces = PieceAssets.Default;
        var target = ShadowCaster.SharedTarget;
        var p = new DrawPreparation()
            .WithDepthPass(target, ShadowShaders.Depth)
            .WithGlobal("_ShadowTex", target);
        // One slab per board, drawn on its own with the pieces' soft shader, and the sky behind it: neither is in the shadow map.
        var slab = Template("Backdrop", PieceAssets.BackdropMesh(1), pieces.BackdropMaterial);
        slab.CastShadows = false;
        p.Add(slab);
        var sky = Template(GradientBackground.ObjectName, GradientBackground.CreateMesh(GardenBackdrop.Meadow, GardenBackdrop.Sky),
            new Material(Shader.Find(GradientBackground.DefaultShaderName), "GradientBackground"));
        sky.CastShadows = false;
        p.Add(sky);
        foreach (var piece in new[] { pieces.Tile, pieces.EndPiece, pieces.ConnectedEndPiece, pieces.Fountain, pieces.Straight, pieces.Turn, pieces.Tip })
            p.AddHierarchy(piece, repeated: true);
        var overlay = Template("Shadow Overlay", GardenBackdrop.FloorQuad(), GardenBackdrop.OverlayMaterial());
        overlay.CastShadows = false;
        p.Add(overlay);
        return p;
    }

    static MeshRenderer Template(string name, Mesh mesh, Material material)
    {
        var go = GameObject.CreateTemplate(name);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }
}
