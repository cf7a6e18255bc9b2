using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The backend's matrices as the world pass found them, and the state the passes after it
/// expect back however a camera's drawing ended: the window's viewport, no scissor, no depth
/// test, depth writes and back-face culling on, alpha blending.
/// </summary>
readonly struct PassState
{
    readonly Matrix4x4 mProjection, mModelView;

    PassState(Matrix4x4 projection, Matrix4x4 modelView) { mProjection = projection; mModelView = modelView; }

    /// <summary>Draws what is batched so far, then keeps the matrices it was drawn with.</summary>
    public static PassState Save()
    {
        Rlgl.DrawRenderBatchActive();
        return new PassState(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
    }

    public void Restore()
    {
        Rlgl.SetMatrixProjection(mProjection);
        Rlgl.SetMatrixModelView(mModelView);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }
}
