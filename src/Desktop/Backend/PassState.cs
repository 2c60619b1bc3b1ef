using System.Numerics;
using Raylib_cs;

namespace Bloomline.Desktop.Backend;

/// <summary>
/// The GL state around one camera pass, shared by the renderer and the replay of a recorded draw list, so the
/// two set up and end a pass alike. Matrices are given as GL takes them (transposed from the engine's).
/// </summary>
internal static class PassState
{
    /// <summary>Viewport, clear (0 colour and depth, 1 depth only, 2 nothing), matrices, depth test and culling.</summary>
    public static void Begin(int x, int y, int w, int h, int clear, Color background, Matrix4x4 projection, Matrix4x4 view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        if (clear != 2)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            if (clear == 0)
            {
                Rlgl.ClearColor(background.R, background.G, background.B, background.A);
                Rlgl.ClearScreenBuffers();
            }
            else
            {
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
            }
            Rlgl.DisableScissorTest();
        }
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        // Engine front faces are clockwise on screen; GL's front is counter-clockwise, so GL's "front" is culled.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
    }

    /// <summary>Flushes the pass and restores the state the interface and the next pass expect.</summary>
    public static void End(bool toTexture, int fbW, int fbH)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        if (toTexture) Raylib.EndTextureMode();
        else Rlgl.Viewport(0, 0, fbW, fbH);
    }
}
