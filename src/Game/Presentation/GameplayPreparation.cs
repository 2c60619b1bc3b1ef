using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// What the gameplay's frames draw, for the renderer to get ready for while the splash shows: the piece
/// templates (many copies of each on a board), the board's slab and the garden gradient. The gameplay draws no
/// shadow pass.
/// </summary>
public static class GameplayPreparation
{
    /// <summary>The list, in the order the gameplay's frame draws.</summary>
    public static DrawPreparation Build()
    {
        var pieces = PieceAssets.Default;
        var p = new DrawPreparation();
        // One slab per board, drawn on its own with the pieces' soft shader, and the sky behind it.
        p.Add(Template("Backdrop", PieceAssets.BackdropMesh(1), pieces.BackdropMaterial));
        p.Add(Template(GradientBackground.ObjectName, GradientBackground.CreateMesh(GardenBackdrop.Meadow, GardenBackdrop.Sky),
            new Material(Shader.Find(GradientBackground.DefaultShaderName), "GradientBackground")));
        foreach (var piece in new[] { pieces.Tile, pieces.EndPiece, pieces.ConnectedEndPiece, pieces.Fountain, pieces.Straight, pieces.Turn, pieces.Tip })
            p.AddHierarchy(piece, repeated: true);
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
