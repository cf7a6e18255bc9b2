using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Engine.Logging;
using Engine.UI;

/// <summary>A named sprite sequence of an atlas.</summary>
public class UIAnimationInfo
{
    public string mAniName = "";
    public List<Sprite> mSpriteList = new();
}

/// <summary>
/// The atlas description of a UI bundle ("ui_atlas_desc"): its sprites, its textures (a texture
/// named with the suffix "_alpha" is the split alpha of the texture without it) and its sprite
/// animations. The lookup maps are made on first use.
/// </summary>
[PemoClient.ScriptExport]
public partial class UIAtlasDesc
{
    public List<Sprite> mSpriteList = new();
    public List<Texture2D> mTextureList = new();
    public List<UIAnimationInfo> mAnimationInfoList = new();
    Dictionary<string, Sprite> mSpriteMap;
    Dictionary<string, List<Sprite>> mAnimationSpritesMap;
    Dictionary<string, Texture2D> mAlphaTextureMap;

    const string AlphaSuffix = "_alpha";

    public void CheckInit()
    {
        if (mSpriteMap == null)
        {
            mSpriteMap = new Dictionary<string, Sprite>(StringComparer.Ordinal);
            foreach (var s in mSpriteList)
                if (s != null && !mSpriteMap.TryAdd(s.Name, s))
                    Log.WarningOnce("atlas-sprite:" + s.Name, "UIAtlasDesc: sprite " + s.Name + " is named twice; the first is kept");
        }
        if (mAlphaTextureMap == null)
        {
            mAlphaTextureMap = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
            foreach (var t in mTextureList)
                if (t != null && t.Name.EndsWith(AlphaSuffix, StringComparison.Ordinal))
                {
                    string owner = t.Name.Replace(AlphaSuffix, "", StringComparison.Ordinal);
                    if (!mAlphaTextureMap.TryAdd(owner, t))
                        Log.WarningOnce("atlas-alpha:" + t.Name, "UIAtlasDesc: a second alpha texture for " + owner + "; the first is kept");
                }
        }
        AnimationInfoListToSpritesDict();
    }

    /// <summary>Builds the animation map once; an atlas without animations never gets one. A later record of a name replaces an earlier one.</summary>
    public void AnimationInfoListToSpritesDict()
    {
        if (mAnimationInfoList.Count == 0 || mAnimationSpritesMap != null) return;
        mAnimationSpritesMap = new Dictionary<string, List<Sprite>>(StringComparer.Ordinal);
        foreach (var a in mAnimationInfoList) if (a?.mAniName != null) mAnimationSpritesMap[a.mAniName] = a.mSpriteList;
    }

    public Sprite GetSprite(string name) { CheckInit(); return name != null && mSpriteMap.TryGetValue(name, out var s) ? s : null; }
    public Texture2D GetTexture(string name) { CheckInit(); return mTextureList.FirstOrDefault(t => t?.Name == name); }
    public Texture2D GetAlphaTexture(string name) { CheckInit(); return name != null && mAlphaTextureMap.TryGetValue(name, out var t) ? t : null; }
    public Texture2D GetMainTexture() => mTextureList.Count > 0 ? mTextureList[0] : null;
    public List<Sprite> GetAnimationSprites(string aniName) { CheckInit(); return aniName != null && mAnimationSpritesMap != null && mAnimationSpritesMap.TryGetValue(aniName, out var l) ? l : null; }

    /// <summary>
    /// Reads an atlas description from JSON: "textures" (names of texture assets of the bundle),
    /// "sprites" (name, texture, rect [x, y, w, h] from the bottom-left, optional pivot and
    /// border) and "animations" (name and sprite names in frame order).
    /// </summary>
    internal static UIAtlasDesc Read(AssetSource s)
    {
        using var doc = JsonDocument.Parse(s.Bytes);
        var r = doc.RootElement;
        var desc = new UIAtlasDesc();
        var textures = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        if (r.TryGetProperty("textures", out var texs))
            foreach (var t in texs.EnumerateArray())
            {
                var tex = s.Resolve(t.GetString()) as Texture2D;
                if (tex == null) throw new InvalidDataException("atlas " + s.Name + ": texture " + t.GetString() + " not found");
                textures[t.GetString()] = tex;
                desc.mTextureList.Add(tex);
            }
        var byName = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        if (r.TryGetProperty("sprites", out var sprites))
            foreach (var sp in sprites.EnumerateArray())
            {
                string name = sp.GetProperty("name").GetString();
                var tex = textures[sp.GetProperty("texture").GetString()];
                float[] F(string key, params float[] def) => sp.TryGetProperty(key, out var a) ? a.EnumerateArray().Select(e => e.GetSingle()).ToArray() : def;
                var rect = F("rect", 0, 0, tex.Width, tex.Height);
                var pivot = F("pivot", 0.5f, 0.5f);
                var border = F("border", 0, 0, 0, 0);
                var sprite = new Sprite(tex, new Rect(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]), 100f,
                    new Vector4(border[0], border[1], border[2], border[3]), name);
                byName.TryAdd(name, sprite);
                desc.mSpriteList.Add(sprite);
            }
        if (r.TryGetProperty("animations", out var anims))
            foreach (var a in anims.EnumerateArray())
            {
                var info = new UIAnimationInfo { mAniName = a.GetProperty("name").GetString() };
                foreach (var f in a.GetProperty("sprites").EnumerateArray()) info.mSpriteList.Add(byName[f.GetString()]);
                desc.mAnimationInfoList.Add(info);
            }
        return desc;
    }
}
