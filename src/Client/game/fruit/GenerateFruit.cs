using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Logging;
using Engine.SceneGraph;
using PemoClient;

/// <summary>The spawner: launches one thrown object of a type on a path, as a child of the director.</summary>
public class GenerateFruit
{
    Transform _fruitRoot;
    float _rangeWidth = 0.6f;
    /// <summary>Running number appended to object names.</summary>
    public int Num;

    public GenerateFruit() { }

    public void Init(Transform root)
    {
        _fruitRoot = root;
        _rangeWidth = MathEx.Clamp01(_rangeWidth);
    }

    /// <summary>Launches one object; <paramref name="speedup"/> is the wave's speed factor. Gives the new object, or none.</summary>
    public FruitWhole Generate(EFruitType fruitType, EFruitPath fruitPath, float speedup)
    {
        var catalogue = FruitGameData.Instance.FruitPrefabsDict;
        if (!catalogue.TryGetValue(fruitType, out var info) || info == null)
        {
            Log.WarningOnce("launch-no-entry:" + fruitType, string.Format("{0} doesn't exist.", fruitType));
            return null;
        }
        var row = info.FruitTypeTableItem;
        if (info.FruitWhole == null)
        {
            Log.WarningOnce("launch-no-template:" + fruitType, string.Format("{0} is null", row?.Desc ?? fruitType.ToString()));
            return null;
        }
        if (row != null && !string.IsNullOrEmpty(row.LaunchSound))
            AudioManager.Instance.PlaySound(SoundData.GetAudio(row.LaunchSound));

        var obj = ThrownPool.Instance.Take(info.FruitWhole, _fruitRoot, out bool reused);
        if (obj == null) return null;
        obj.SetNumberedName(TemplateName(info.FruitWhole), Num);
        Num++;
        obj.Transform.LocalScale = Vector3.One * (row?.Scale ?? 1f);
        var whole = reused ? obj.GetComponent<FruitWhole>() ?? obj.AddComponent<FruitWhole>() : obj.AddComponent<FruitWhole>();
        whole.Init(_fruitRoot, fruitType, info, fruitPath, speedup);
        return whole;
    }

    /// <summary>The last part of a template's path.</summary>
    public static string TemplateName(Template t) => t?.LeafName ?? "";
}
