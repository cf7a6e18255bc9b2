using System.Numerics;
using Engine.Host;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Cameras that draw into render textures: in the frame loop (enabled cameras with a target)
/// and on demand (<see cref="Camera.Render"/>, the depth and reflection cameras), with the
/// replacement shader, inverted culling and renderer layers they may ask for.
/// </summary>
public sealed partial class WorldRenderer : ICameraBackend, IBackendPart
{
    GpuTarget mTarget;

    /// <summary>This renderer draws the cameras on demand, into targets the GPU keeps.</summary>
    public EngineBackends Offer(EngineBackends set) => set with { Cameras = this, RenderTargets = RenderTargets.Instance };

    /// <summary>Draws a camera now (also a disabled one) into its target texture.</summary>
    public void Render(Camera cam)
    {
        if (!mReady) Init();
        if (mFailed || cam.TargetTexture == null)
        {
            // Nothing to draw into: the screen is drawn by the frame loop. The notices still run.
            cam.NotifyPreRender();
            cam.NotifyPostRender();
            return;
        }
        var saved = PassState.Save();
        try { RenderIntoTarget(cam); }
        finally { saved.Restore(); }
    }

    void RenderIntoTarget(Camera cam)
    {
        var rt = cam.TargetTexture;
        var target = RenderTargets.Get(rt);
        if (target == null) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(target.Framebuffer);
        mTarget = target;
        try { DrawCamera(cam); }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            mTarget = null;
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
        rt.RenderedCount++;
    }

    // Inverted culling: a mirrored view turns every triangle round, so its front faces are culled.
    static void CullFaceForView() { if (GL.InvertCulling) Rlgl.SetCullFace(0); }
    static void RestoreCullFace() { if (GL.InvertCulling) Rlgl.SetCullFace(1); }

    /// <summary>
    /// A renderer drawn with the camera's replacement shader (only where its shader's tag
    /// matches), or its own material followed by each layer material over it.
    /// </summary>
    void CollectSpecial(Camera cam, MeshRenderer mr, Vector3 camPos, Vector3 fwd)
    {
        var mat = mr.SharedMaterial;
        var l2w = mr.Transform.LocalToWorld;
        var pos = Vector3.Transform(mr.Mesh.BoundsCenter, l2w);
        if (OutsideView(cam, pos, l2w, mr.Mesh.BoundsExtents)) { Culled++; return; }
        float depth = Vector3.Dot(pos - camPos, fwd);
        var item = new Item { Renderer = mr, Material = mat, Depth = depth, Queue = mat.RenderQueue, Sorting = mr.SortingOrder, Serial = mr.Owner.mSerial };
        mr.MarkDrawn();
        if (cam.ReplacementShader != null)
        {
            if (mr.ShadowCastingMode == ShadowCastingMode.Off || !cam.Replaces(mat, out var with)) return;
            item.Replacement = with;
            mOpaque.Add(item);
            return;
        }
        if (!(mat.IsTransparent && ToByte(mat.Color.A) == 0)) (mat.IsTransparent ? mTransparent : mOpaque).Add(item);
        for (int k = 0; k < mr.LayerCount; k++)
        {
            var layer = mr.GetLayer(k);
            if (layer == null || layer.IsDestroyed || (layer.IsTransparent && ToByte(layer.Color.A) == 0)) continue;
            // A layer comes right after what it covers: a hair further for the front-to-back
            // opaque order, a hair nearer for the back-to-front blended one.
            float nudge = 1e-4f * (k + 1);
            var li = item;
            li.Material = layer;
            li.Queue = Math.Max(layer.RenderQueue, mat.RenderQueue);
            li.Depth = layer.IsTransparent ? depth - nudge : depth + nudge;
            (layer.IsTransparent ? mTransparent : mOpaque).Add(li);
        }
    }
}
