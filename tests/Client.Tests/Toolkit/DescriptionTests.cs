/*
 * Checks what atlas and layout descriptions answer to lookups by name, and what
 * UIManager.CreateLayout builds from them. The first four tests fill a description by hand and
 * query it. The last one packs the JSON texts below into two bundles, waits until both
 * descriptions are loaded and only then creates the layout. Those texts refer to one another by
 * name (the template "view", the bundle "ui/atlas.ab", the sprites "btn" and "star"), so a rename
 * has to be made in each of them.
 */
using System.Numerics;
using Client.Tests.Assets;
using Engine.Assets;
using Engine.Devices;
using Engine.Timing;
using Engine.UI;
using PemoClient;

namespace Client.Tests.Toolkit;

/// <summary>Atlas and layout descriptions: lookups by name, split alpha, animations, and layouts built from a bundle.</summary>
public class DescriptionTests
{
    static Texture2D Tex(string name) => new(4, 4, name);
    static Sprite Sp(string name, Texture2D t) => new(t, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100f, default, name);

    public DescriptionTests() { Headless.Reset(); }

    [Fact]
    public void Alpha_textures_are_found_by_their_texture_s_name()
    {
        var atlas = new UIAtlasDesc();
        // Asked while the list is empty, this gives null; the same call finds the texture once it
        // is added, so the empty answer must not be remembered.
        Assert.Null(atlas.GetMainTexture());
        var main = Tex("ui_common"); var alpha = Tex("ui_common_alpha"); var bare = Tex("_alpha");
        atlas.mTextureList.AddRange(new[] { main, alpha, bare });
        Assert.Same(main, atlas.GetMainTexture());
        Assert.Same(alpha, atlas.GetAlphaTexture("ui_common"));
        // The name asked for is that of the main texture: "ui_common" leads to "ui_common_alpha",
        // while "ui_common_alpha" would need a texture with the suffix twice. By the same rule the
        // empty name leads to "_alpha".
        Assert.Null(atlas.GetAlphaTexture("ui_common_alpha"));
        Assert.Same(bare, atlas.GetAlphaTexture(""));
        Assert.Same(alpha, atlas.GetTexture("ui_common_alpha"));
    }

    [Fact]
    public void Animations_later_record_wins_and_none_stays_none()
    {
        var t = Tex("t");
        var empty = new UIAtlasDesc();
        Assert.Null(empty.GetAnimationSprites("walk"));
        // Sprite and texture lookups on the same empty description must not turn a missing
        // animation into an empty list.
        empty.GetSprite("x"); empty.GetAlphaTexture("x");
        Assert.Null(empty.GetAnimationSprites("walk"));

        var atlas = new UIAtlasDesc();
        var a = Sp("a", t); var b = Sp("b", t);
        atlas.mAnimationInfoList.Add(new UIAnimationInfo { mAniName = "walk", mSpriteList = { a } });
        atlas.mAnimationInfoList.Add(new UIAnimationInfo { mAniName = "walk", mSpriteList = { b, a } });
        // The second "walk" replaces the first as a whole: the lists are not joined, and the order
        // b, a is kept.
        Assert.Equal(new[] { b, a }, atlas.GetAnimationSprites("walk"));
    }

    /// <summary>
    /// The opposite of the animation rule: among sprites of one name the first in the list is
    /// found. The two sprites differ only as objects, hence the check by reference.
    /// </summary>
    [Fact]
    public void A_repeated_sprite_name_keeps_the_first()
    {
        var t = Tex("t");
        var atlas = new UIAtlasDesc();
        var first = Sp("btn", t);
        atlas.mSpriteList.AddRange(new[] { first, Sp("btn", t) });
        Assert.Same(first, atlas.GetSprite("btn"));
    }

    [Fact]
    public void Layout_without_template_builds_nothing_and_the_bundle_list_is_its_own()
    {
        var d = new UIPrefabDesc();
        // The count of world objects shows that a failed creation leaves no half-built object
        // behind.
        int before = World.ObjectCount;
        Assert.Null(d.CreateUIObj());
        Assert.Equal(before, World.ObjectCount);
        // The returned list is the description's own and no copy, so an entry added through it
        // appears in mAtlasBundleList.
        d.GetDependBundleList().Add("ui/common.ab");
        Assert.Equal(new[] { "ui/common.ab" }, d.mAtlasBundleList);
    }

    const string Atlas = """
    { "textures": ["sheet", "sheet_alpha"],
      "sprites": [ { "name": "btn", "texture": "sheet", "rect": [0, 0, 8, 4], "pivot": [0, 0] },
                   { "name": "star", "texture": "sheet", "rect": [8, 0, 8, 8] } ] }
    """;
    const string Template = """
    { "name": "View", "rect": { "size": [300, 200] },
      "children": [ { "name": "Panel", "rect": { "size": [100, 50] }, "children": [
                      { "name": "Ok", "rect": { "size": [40, 20] }, "components": [ { "type": "Image" } ] },
                      { "name": "Glow", "rect": { "size": [40, 40] }, "components": [ { "type": "ImageEtc" } ] } ] } ] }
    """;
    /// <summary>
    /// "Panel/Missing" has no node in the template. It stands between two good entries, so Glow
    /// gets its sprite only if the failed one does not end the loop.
    /// </summary>
    const string Layout = """
    { "template": "view", "atlasBundles": ["ui/atlas.ab"],
      "sprites": [ { "path": "Panel/Ok", "atlas": "ui/atlas.ab", "sprite": "btn" },
                   { "path": "Panel/Missing", "atlas": "ui/atlas.ab", "sprite": "btn" },
                   { "path": "Panel/Glow", "atlas": "ui/atlas.ab", "sprite": "star" } ],
      "paths": [ { "name": "ok", "path": "Panel/Ok" } ] }
    """;

    [Fact]
    public void A_layout_from_a_bundle_gets_its_sprites_after_instantiation()
    {
        using var w = new AssetWorld();
        var art = "{\"maker\":\"bar\",\"width\":16,\"height\":8}";
        w.Bundle("ui/atlas.ab", null, ("sheet", "texture", null, art), ("sheet_alpha", "texture", null, art), ("ui_atlas_desc", "atlas", "atlas.json", Atlas))
         .Bundle("ui/view.ab", new[] { "ui/atlas.ab" }, ("view", "template", "view.json", Template), ("view_desc", "layout", "layout.json", Layout))
         .Build();
        Screen.SetSize(1334, 750);
        UIManager.Instance.Start();
        int a = w.Manager.LoadAssetAsync("ui/atlas.ab", "ui_atlas_desc"), v = w.Manager.LoadAssetAsync("ui/view.ab", "view_desc");
        // CreateLayout hands back its result at once, so both the layout and the atlas it draws on
        // have to be loaded before the call.
        Assert.True(w.Until(() => w.Manager.GetAssetObjWithType<UIPrefabDesc>("ui/view.ab", "view_desc") != null && w.Manager.GetUIAtlasDesc("ui/atlas.ab", "ui_atlas_desc") != null));
        _ = a; _ = v;
        var view = UIManager.Instance.CreateLayout("ui/view.ab", "view_desc", out var desc);
        Assert.NotNull(view);
        Assert.Null(view.Parent); // not mounted yet
        Assert.Equal("Panel/Ok", desc.GetTransformPath("ok"));
        var ok = view.Find(desc.GetTransformPath("ok")).Owner.GetComponent<Image>();
        Assert.Equal("btn", ok.Sprite?.Name);
        // The node is 40 by 20 and the sprite 8 by 4, so taking on the sprite's size would show
        // here.
        Assert.Equal(new Vector2(40, 20), RectTransform.Of(ok.Owner).SizeDelta); // no resize
        var glow = view.Find("Panel/Glow").Owner.GetComponent<ImageEtc>();
        Assert.Equal("star", glow.Sprite?.Name);
        // The alpha texture is named nowhere in the layout; it follows from the sprite's texture,
        // "sheet" giving "sheet_alpha".
        Assert.Equal("sheet_alpha", glow.AlphaTex?.Name);
        Assert.Null(UIManager.Instance.CreateLayout("ui/view.ab", "nothing", out var none));
        Assert.Null(none);
    }
}
