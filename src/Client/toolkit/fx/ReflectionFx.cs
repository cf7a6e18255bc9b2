/*
 * Draws a mirrored view of the scene and hands it to reflective materials as a texture. Objects
 * are registered first, then Init takes a snapshot of them, their materials and the textures those
 * held. Each late update chooses the mirror's height from one object and calls RenderHelpCameras,
 * which creates camera and texture when needed, binds the texture and renders. Disabling puts the
 * earlier textures back, and destroying frees the texture and the extra camera object.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.SceneGraph;

/// <summary>
/// Planar reflection: a second camera, mirrored in the horizontal plane through the nearest
/// visible reflective object, draws into a texture that the reflective materials sample at
/// <see cref="reflectionSampler"/>. Inert until <see cref="Init"/>.
/// </summary>
public class ReflectionFx : Component
{
    public List<SceneObject> reflectiveObjectList;
    public List<Material> reflectiveMaterialList;
    public SceneObject[] reflectiveObjects = Array.Empty<SceneObject>();
    /// <summary>
    /// With -1 all bits are set and no layer is culled. Init computes it anew, so a value set
    /// before Init is lost.
    /// </summary>
    public int reflectionMask = -1;
    public Material[] reflectiveMaterials = Array.Empty<Material>();
    /// <summary>
    /// Holds an object, not a number: its Y position places the mirror plane. OnLateUpdate sets it
    /// before rendering; a direct call of RenderHelpCameras needs it set already.
    /// </summary>
    public SceneObject reflectiveSurfaceHeight;
    public Shader replacementShader;
    public bool highQuality;
    public Color clearColor = Color.Black;
    public string reflectionSampler = "_ReflectionTex";
    /// <summary>
    /// Distance along the upward normal by which both the mirror plane and the clip plane are
    /// raised above the surface object. The two uses have to agree, or the reflection is cut at a
    /// different height than it is mirrored.
    /// </summary>
    public float clipPlaneOffset = 0.07f;
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    Vector3 oldpos;
    Camera reflectionCamera;
    /// <summary>
    /// Cameras already served in this round. An entry becomes true only after its render has
    /// finished.
    /// </summary>
    Dictionary<Camera, bool> helperCameras;
    /// <summary>
    /// Parallel to reflectiveMaterials as Init fills it: entry i is what material i showed before,
    /// for OnDisabled to restore.
    /// </summary>
    Texture2D[] initialReflectionTextures = Array.Empty<Texture2D>();
#pragma warning restore IDE1006
    bool mIsInit;

    /// <summary>The mirrored camera, once the first reflection has been drawn.</summary>
    public Camera ReflectionCamera => reflectionCamera;

    /// <summary>
    /// Only Init reads this list, so an object added afterwards has no effect until Init runs
    /// again.
    /// </summary>
    public void AddReflectionObj(SceneObject t) => (reflectiveObjectList ??= new()).Add(t);

    public void AddMaterial(Material mat)
    {
        reflectiveMaterials = new[] { mat };
        (reflectiveMaterialList ??= new()).Add(mat);
    }

    public void HighQuality() => highQuality = true;

    public void Init()
    {
        int layer = LayerMask.NameToLayer("Everything");
        // A layer found by that name narrows the mask to its single bit, for example layer 5 to
        // 32; a negative result keeps all layers.
        reflectionMask = layer >= 0 ? 1 << layer : -1;
        reflectiveObjects = reflectiveObjectList?.ToArray() ?? Array.Empty<SceneObject>();
        var mats = new List<Material>();
        foreach (var o in reflectiveObjects)
        {
            var r = Alive.Is(o) ? o.GetComponent<Renderer>() : null;
            if (r == null) continue;
            // A material shared by several objects is taken once, so it has a single saved
            // texture.
            foreach (var m in r.Materials) if (m != null && !mats.Contains(m)) mats.Add(m);
        }
        reflectiveMaterials = mats.ToArray();
        initialReflectionTextures = new Texture2D[reflectiveMaterials.Length];
        for (int i = 0; i < reflectiveMaterials.Length; i++)
            initialReflectionTextures[i] = reflectiveMaterials[i].HasProperty(reflectionSampler) ? reflectiveMaterials[i].GetTexture(reflectionSampler) : null;
        mIsInit = true;
    }

    protected override void OnLateUpdate()
    {
        if (!mIsInit) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var camPos = cam.Transform.Position;
        SceneObject nearest = null;
        float best = float.MaxValue;
        foreach (var o in reflectiveObjects)
        {
            if (!Alive.Is(o)) continue;
            var r = o.GetComponent<Renderer>();
            if (r == null || !r.IsVisible) continue;
            // Squared distances order the same way as real ones and save the root. The strict
            // comparison keeps the earlier of two equally near objects.
            float d = Vector3.DistanceSquared(o.Transform.Position, camPos);
            if (d < best) { best = d; nearest = o; }
        }
        if (nearest != null)
        {
            reflectiveSurfaceHeight = nearest;
            RenderHelpCameras(cam);
        }
        // Runs even when nothing was visible, so that no mark from this frame blocks the next one.
        helperCameras?.Clear();
    }

    /// <summary>Draws the reflection for <paramref name="cam"/>, at most once a frame per camera.</summary>
    [PemoClient.ScriptHidden]
    public void RenderHelpCameras(Camera cam)
    {
        helperCameras ??= new Dictionary<Camera, bool>();
        if (!helperCameras.TryGetValue(cam, out var done)) helperCameras[cam] = false;
        else if (done) return;
        // The order matters: FitTarget needs the camera, and it may replace the texture, so the
        // materials are bound after it on each render and never keep a released one.
        if (!Alive.Is(reflectionCamera)) CreateReflectionCameraFor(cam);
        FitTarget(cam);
        foreach (var m in reflectiveMaterials) m?.SetTexture(reflectionSampler, reflectionCamera.TargetTexture);
        RenderReflectionFor(cam, reflectionCamera);
        helperCameras[cam] = true;
    }

    void CreateReflectionCameraFor(Camera cam)
    {
        string name = Owner.Name + "Reflection" + cam.Name;
        // An object already carrying this name is reused with its components, and only missing
        // ones are added.
        var go = SceneObject.Find(name) ?? new SceneObject(name);
        reflectionCamera = go.GetComponent<Camera>() ?? go.AddComponent<Camera>();
        if (go.GetComponent<CameraInvestCull>() == null) go.AddComponent<CameraInvestCull>();
        // Drawn only when asked (below), once a frame, not again in the frame loop.
        reflectionCamera.Enabled = false;
        reflectionCamera.BackgroundColor = clearColor;
        reflectionCamera.ClearFlags = CameraClearFlags.SolidColor;
        reflectionCamera.BackgroundColor = Color.Black;
        reflectionCamera.CullingMask = reflectionMask;
    }

    /// <summary>
    /// The target has the main camera's pixel size: made on first use, and made again when the
    /// window (and with it the camera) has changed size since.
    /// </summary>
    void FitTarget(Camera cam)
    {
        int w = (int)cam.PixelWidth, h = (int)cam.PixelHeight;
        var t = reflectionCamera.TargetTexture;
        // A target of the right size that has been released is also made anew.
        if (t != null && t.Width == w && t.Height == h && !t.Released) return;
        t?.Release();
        var format = RenderTexture.SupportsFormat(RenderTextureFormat.ARGB32) ? RenderTextureFormat.ARGB32 : RenderTextureFormat.Default;
        reflectionCamera.TargetTexture = new RenderTexture(w, h, 16, format, "__MirrorReflection" + GetHashCode()) { DontSave = true };
    }

    void RenderReflectionFor(Camera cam, Camera reflectCamera)
    {
        reflectCamera.DepthTextureMode = DepthTextureMode.None;
        reflectCamera.BackgroundColor = Color.Black;
        reflectCamera.ClearFlags = CameraClearFlags.SolidColor;
        reflectCamera.RenderingPath = RenderingPath.Forward;
        reflectCamera.BackgroundColor = clearColor;

        var euler = cam.Transform.EulerAngles;
        // Mirroring in a horizontal plane flips the pitch: a camera looking 17 degrees down
        // becomes one looking 17 degrees up.
        reflectCamera.Transform.EulerAngles = new Vector3(-euler.X, euler.Y, euler.Z);
        reflectCamera.Transform.Position = cam.Transform.Position;

        var normal = Vector3.UnitY;
        var pos = reflectiveSurfaceHeight.Transform.Position;
        // The plane is y + d = 0, so a surface at -0.04 with offset 0.07 gives d = -0.03 and a
        // mirror at height 0.03.
        float d = -Vector3.Dot(normal, pos) - clipPlaneOffset;
        var reflection = ReflectionMatrix(new Vector4(normal, d));

        oldpos = cam.Transform.Position;
        var newpos = Vector3.Transform(oldpos, reflection);
        // Reflect first, then the main camera's view (row vectors apply left to right).
        reflectCamera.WorldToCameraMatrix = reflection * cam.WorldToCameraMatrix;

        // Reads the view matrix assigned just above, so it cannot move before that. The oblique
        // projection puts the near plane on the water; without it, things below the surface would
        // stand between the mirrored camera and the reflected scene.
        var clipPlane = CameraSpacePlane(reflectCamera, pos, normal, 1f);
        reflectCamera.ProjectionMatrix = cam.CalculateObliqueMatrix(clipPlane);

        reflectCamera.Transform.Position = newpos;
        reflectCamera.Transform.EulerAngles = new Vector3(-euler.X, euler.Y, euler.Z);

        // Mirroring reverses the winding of triangles, so culling is inverted for this one render.
        // The switch is global and must be reset before anything else draws.
        GL.InvertCulling = true;
        reflectCamera.Render();
        GL.InvertCulling = false;
    }

    /// <summary>A plane (normal, offset) in the camera's space, raised by the clip offset.</summary>
    Vector4 CameraSpacePlane(Camera c, Vector3 p, Vector3 normal, float sideSign)
    {
        var offsetPos = p + normal * clipPlaneOffset;
        var m = c.WorldToCameraMatrix;
        var cpos = Vector3.Transform(offsetPos, m);
        // The normal is transformed without translation, and the offset then follows from a point
        // on the plane. A sideSign of -1 would make the plane face the other way.
        var cnormal = Vector3.Normalize(Vector3.TransformNormal(normal, m)) * sideSign;
        return new Vector4(cnormal, -Vector3.Dot(cpos, cnormal));
    }

    /// <summary>The mirror in the plane n·x + d = 0 (row-vector form: the offset sits in the last row).</summary>
    internal static Matrix4x4 ReflectionMatrix(Vector4 plane)
    {
        float x = plane.X, y = plane.Y, z = plane.Z, d = plane.W;
        // The normal must have length 1, or the result also scales. For the normal (0, 1, 0) and d
        // = -0.03, y becomes -y + 0.06, which takes a camera at height 2.4 to -2.34.
        return new Matrix4x4(
            1 - 2 * x * x, -2 * x * y, -2 * x * z, 0,
            -2 * y * x, 1 - 2 * y * y, -2 * y * z, 0,
            -2 * z * x, -2 * z * y, 1 - 2 * z * z, 0,
            -2 * d * x, -2 * d * y, -2 * d * z, 1);
    }

    protected override void OnDisabled()
    {
        if (!mIsInit) return;
        for (int i = 0; i < reflectiveMaterials.Length; i++) reflectiveMaterials[i]?.SetTexture(reflectionSampler, initialReflectionTextures[i]);
    }

    protected override void OnDestroyed()
    {
        // The mirrored camera lives on its own scene object, which does not go away with this
        // component. If it is already gone, only the reference is dropped; otherwise the texture
        // is released and detached before the object is destroyed.
        if (!Alive.Is(reflectionCamera)) { reflectionCamera = null; return; }
        reflectionCamera.TargetTexture?.Release();
        reflectionCamera.TargetTexture = null;
        SceneObject.Destroy(reflectionCamera.Owner);
        reflectionCamera = null;
    }
}
