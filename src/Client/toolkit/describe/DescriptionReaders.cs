/*
 * Registers the functions that turn bundle files into description objects and template fields into
 * scene components. RegisterAll has to run before such assets are loaded. Map descriptions are
 * deserialized directly into their fields, while the model, particle and audio readers walk the
 * JSON by hand because their asset names must be resolved through the AssetSource. The small
 * helpers give a missing or wrongly typed property a default, so optional keys can be left out of
 * a file.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Animations;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.SceneGraph;

/// <summary>
/// How the description assets and the scene components they use are read from bundles. Every
/// description is a JSON file; references to other assets are names in the same bundle or
/// "bundle:asset" of an open dependency.
/// </summary>
public static class DescriptionReaders
{
    /// <summary>
    /// IncludeFields is essential: the map records keep their data in public fields, which
    /// System.Text.Json skips by default.
    /// </summary>
    static readonly JsonSerializerOptions sFields = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    public static void RegisterAll()
    {
        // A file holding only the JSON literal null deserializes to null and becomes an empty map;
        // malformed JSON still throws.
        AssetKinds.Register("mapdesc", s => JsonSerializer.Deserialize<MapDesc>(s.Bytes, sFields) ?? new MapDesc());
        AssetKinds.Register("modeldesc", ReadModel);
        AssetKinds.Register("particledesc", ReadParticle);
        AssetKinds.Register("audiodesc", ReadAudio);
        TemplateComponents.Register<MeshRenderer>("MeshRenderer", (c, f) =>
        {
            c.Mesh = Primitive(f.String("mesh", "sphere"), f.Vector4("size", Vector4.One));
            var mat = f.Asset<Material>("material");
            // A named material is used as it is and "color" is then ignored; the colour only
            // applies to the Standard material made when none is found.
            c.SharedMaterial = mat ?? new Material("Standard") { Color = f.Color("color", Color.White) };
            c.ReceiveLight = f.Bool("lit", true);
        });
        TemplateComponents.Register<Light>("Light", (c, f) =>
        {
            c.Type = f.Enum("type", LightType.Directional);
            c.Color = f.Color("color", Color.White);
            c.Intensity = f.Float("intensity", 1f);
        });
        TemplateComponents.Register<Animator>("Animator", (c, f) =>
        {
            // The states play placeholder clips of the listed names until a model description overrides them.
            var controller = new AnimatorController(f.String("controller", "controller"));
            // Empty parts are dropped and names trimmed, so "idle, run,," gives the states "idle"
            // and "run".
            foreach (var name in f.String("states", "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                controller.AddState(new AnimatorState(name, new AnimationClip(name, loop: true)));
            c.Controller = controller;
        });
    }

    /// <summary>
    /// Sizes are full extents, halved where a builder takes a radius: size (2, 4, 6) passes 1 and 4
    /// for a cylinder, (1, 2, 3) for an ellipsoid and 1 for a sphere. An unknown kind becomes a
    /// sphere.
    /// </summary>
    static Mesh Primitive(string kind, Vector4 size) => kind switch
    {
        "plane" => MeshBuilder.Plane(size.X, size.Y),
        "quad" => MeshBuilder.Quad(size.X, size.Y),
        "cylinder" => MeshBuilder.Cylinder(size.X / 2, size.Y),
        "ellipsoid" => MeshBuilder.Ellipsoid(new Vector3(size.X, size.Y, size.Z) / 2),
        _ => MeshBuilder.Sphere(size.X / 2),
    };

    /// <summary>
    /// A null element becomes "", while a number or object in the array makes GetString throw.
    /// ToList copies the strings, so the result outlives the JsonDocument.
    /// </summary>
    static List<string> Strings(JsonElement r, string key)
        => r.TryGetProperty(key, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray().Select(e => e.GetString() ?? "").ToList() : new List<string>();

    /// <summary>
    /// Enumerated lazily over the document's memory, so callers must finish the loop before the
    /// JsonDocument is disposed.
    /// </summary>
    static IEnumerable<JsonElement> Items(JsonElement r, string key)
        => r.TryGetProperty(key, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray() : Enumerable.Empty<JsonElement>();

    static string Str(JsonElement r, string key) => r.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Without a string under the key nothing is resolved, and an asset of another type than T also
    /// gives null.
    /// </summary>
    static T Ref<T>(AssetSource s, JsonElement r, string key) where T : class => Str(r, key) is string name ? s.Resolve(name) as T : null;

    static object ReadModel(AssetSource s)
    {
        // The elements are only valid until the document is disposed at the end of the method, so
        // everything kept is read out as strings, numbers or assets first.
        using var doc = JsonDocument.Parse(s.Bytes);
        var r = doc.RootElement;
        var d = new ModelPrefabDesc
        {
            mDepBundleList = Strings(r, "dependencies"),
            mModelObj = Ref<Template>(s, r, "model"),
            mMaterial = Ref<Material>(s, r, "material"),
            mMeshObjPath = Str(r, "meshObjPath") ?? "",
        };
        // A list written as null (or as anything but a list) reads as an empty one.
        foreach (var c in Items(r, "clips"))
            if (c.ValueKind == JsonValueKind.Object) d.mAnimationClipList.Add(ReadClip(c));
        return d;
    }

    /// <summary>A clip: name, loop, length, and curves of (path, property, [[time, value], ...]).</summary>
    static AnimationClip ReadClip(JsonElement c)
    {
        // Only the literal true loops; a missing key, or "true" written as a string, gives a clip
        // that does not.
        var clip = new AnimationClip(Str(c, "name") ?? "", c.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True);
        foreach (var cv in Items(c, "curves"))
        {
            if (cv.ValueKind != JsonValueKind.Object) continue;
            // Entries that are not arrays of at least two elements are dropped and further
            // elements ignored: [[0,1],[0.5,2,9],[1]] gives (0,1) and (0.5,2). The first two must
            // be numbers, or GetSingle throws.
            var keys = Items(cv, "keys").Where(k => k.ValueKind == JsonValueKind.Array && k.GetArrayLength() >= 2).Select(k => (k[0].GetSingle(), k[1].GetSingle())).ToArray();
            clip.SetCurve(Str(cv, "path") ?? "", Str(cv, "property"), AnimationCurve.Smooth(keys));
        }
        // Applied after the curves, so a length given in the file has the last word.
        if (c.TryGetProperty("length", out var len) && len.ValueKind == JsonValueKind.Number) clip.Length = len.GetSingle();
        return clip;
    }

    static object ReadParticle(AssetSource s)
    {
        using var doc = JsonDocument.Parse(s.Bytes);
        var r = doc.RootElement;
        return new ParticlePrefabDesc
        {
            mDepBundleList = Strings(r, "dependencies"),
            mPrefab = Ref<Template>(s, r, "prefab"),
            mIsLoop = r.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True,
            mLifeTime = r.TryGetProperty("lifeTime", out var t) && t.ValueKind == JsonValueKind.Number ? t.GetSingle() : 0,
            mIsUIEff = r.TryGetProperty("uiEffect", out var u) && u.ValueKind == JsonValueKind.True,
        };
    }

    static object ReadAudio(AssetSource s)
    {
        using var doc = JsonDocument.Parse(s.Bytes);
        var r = doc.RootElement;
        var d = new AudioDesc();
        // Names that do not resolve to an AudioClip are left out instead of stored as null. File
        // order is kept, and it matters because AudioDesc lets a later clip of the same name win.
        d.mMusicList.AddRange(Strings(r, "music").Select(n => s.Resolve(n) as AudioClip).Where(c => c != null));
        d.mSoundList.AddRange(Strings(r, "sounds").Select(n => s.Resolve(n) as AudioClip).Where(c => c != null));
        return d;
    }
}
