/*
 * Checks the state of one game and the fruit catalogue, both held by the shared
 * FruitGameData.Instance. Init starts a game from a mode row and leaves the catalogue alone,
 * InitFruit turns one type row into an entry, and InitAllFruit does so for the shipped table.
 * GenerateFruit then launches from those entries. Because the instance outlives a test, those that
 * inspect the catalogue clear it first.
 */
using Engine.Assets;
using Engine.Core;
using Engine.SceneGraph;
using Engine.Timing;
using PemoClient;

namespace Client.Tests.Tables;

public class FruitGameDataTests
{
    /// <summary>
    /// Builds a type row in memory, so that catalogue rules can be tried with names and colours the
    /// shipped table does not contain.
    /// </summary>
    static FruitTypeTableItem Row(EFruitType id, string names, int[] color, string texture = "") => new()
    {
        Id = id, Desc = id.ToString(), PrafabNames = names, Color = color, JuiceTexture = texture,
    };

    [Fact]
    public void Init_resets_the_game_but_keeps_the_catalogue()
    {
        Headless.Reset();
        var data = FruitGameData.Instance;
        // A marker entry: it has to survive both the game reset and the change of mode.
        data.FruitPrefabsDict[EFruitType.Apple] = new FruitInfo();
        data.Init(1);
        // These values all differ from what Init should leave, so a field it forgot to reset would
        // show below.
        data.Score = 321;
        data.FruitLife = 0;
        data.GameOver = true;
        data.GamePause = false;
        data.GameState = EGameState.Minefield;

        data.Init(4);

        var mode = GameModeTableManager.Instance.GetItem(4);
        Assert.Same(mode, data.GameMode);
        Assert.Equal(0, data.Score);
        Assert.False(data.GameOver);
        Assert.True(data.GamePause);
        Assert.Equal(EGameState.Normal, data.GameState);
        Assert.Equal(mode.FruitLife, data.FruitLife);
        Assert.Equal(mode.AddLife, data.NextScoreLife);
        Assert.True(data.FruitPrefabsDict.ContainsKey(EFruitType.Apple));

        // Going back to mode 1 checks literal numbers, where mode 4 was compared with its own row.
        data.Init(1);
        Assert.Equal(3, data.FruitLife);
        Assert.Equal(100, data.NextScoreLife);
    }

    [Fact]
    public void Catalogue_entries_follow_their_rows()
    {
        Headless.Reset();
        // Two in-memory templates stand under the prefab path, so a name resolves or fails by the
        // test's choice and not by shipped assets.
        Resources.RegisterTemporary<Template>("Fruit/Prefabs2/TestWhole", () => new Template("Fruit/Prefabs2/TestWhole", () => new SceneObject("TestWhole")));
        Resources.RegisterTemporary<Template>("Fruit/Prefabs2/TestPiece", () => new Template("Fruit/Prefabs2/TestPiece", () => new SceneObject("TestPiece")));
        var data = FruitGameData.Instance;
        data.FruitPrefabsDict.Clear();
        using var log = new LogCapture();

        // The first name is the whole fruit and the rest are its pieces. An empty list and one of
        // bare commas both yield no name, hence no entry. Mango is passed twice to show that its
        // missing template is logged once.
        data.InitFruit(Row(EFruitType.Pear, "", new[] { 1, 2, 3 }));
        data.InitFruit(Row(EFruitType.Peach, ",,", new[] { 1, 2, 3 }));
        data.InitFruit(Row(EFruitType.Plum, "TestWhole,TestPiece,NoSuchPiece", new[] { 255, 0, 51 }));
        data.InitFruit(Row(EFruitType.Lemon, "TestWhole", new[] { 10, 20 }));
        data.InitFruit(Row(EFruitType.Mango, "NoSuchWhole", null));
        data.InitFruit(Row(EFruitType.Mango, "NoSuchWhole", null));

        Assert.False(data.FruitPrefabsDict.ContainsKey(EFruitType.Pear));
        Assert.False(data.FruitPrefabsDict.ContainsKey(EFruitType.Peach));

        var plum = data.FruitPrefabsDict[EFruitType.Plum];
        Assert.NotNull(plum.FruitWhole);
        Assert.Equal(2, plum.FruitPieces.Length);
        Assert.NotNull(plum.FruitPieces[0]);
        // A missing piece keeps its slot as null, so the array length still follows the row and
        // code reading pieces must expect null.
        Assert.Null(plum.FruitPieces[1]);
        Assert.True(plum.HasColor);
        // Channels are divided by 255, so 51 becomes 0.2, and alpha is set to 1.
        Assert.Equal(new Color(1f, 0f, 0.2f, 1f), plum.Color);
        Assert.Null(plum.Texture);

        var lemon = data.FruitPrefabsDict[EFruitType.Lemon];
        Assert.Empty(lemon.FruitPieces);
        // Two numbers do not make a colour; the entry is still registered, without one.
        Assert.False(lemon.HasColor);

        // A row whose whole template is missing registers nothing and says so once; its
        // launch then reports the type.
        Assert.False(data.FruitPrefabsDict.ContainsKey(EFruitType.Mango));
        Assert.Equal(1, log.Lines.Count(l => l.Message == "NoSuchWhole is null."));
        Assert.Equal(1, log.Lines.Count(l => l.Message == "NoSuchPiece is null."));
        var spawner = new GenerateFruit();
        spawner.Init(new SceneObject("FruitRoot").Transform);
        Assert.Null(spawner.Generate(EFruitType.Mango, EFruitPath.Normal, 1f));
        Assert.Contains(log.Lines, l => l.Message == "Mango doesn't exist.");
        // Plum launches although one of its pieces is missing: the whole template is enough.
        Assert.NotNull(spawner.Generate(EFruitType.Plum, EFruitPath.Normal, 1f));
    }

    [Fact]
    public void Whole_table_fills_an_entry_per_type()
    {
        Headless.Reset();
        var data = FruitGameData.Instance;
        data.FruitPrefabsDict.Clear();

        data.InitAllFruit();

        Assert.Equal(29, data.FruitPrefabsDict.Count);
        // An entry refers to the very row object the manager holds, not to an equal copy.
        Assert.All(data.FruitPrefabsDict, kv => Assert.Same(FruitTypeTableManager.Instance.GetItem(kv.Key), kv.Value.FruitTypeTableItem));
        Assert.True(data.FruitPrefabsDict[EFruitType.Watermelon].HasColor);
        Assert.False(data.FruitPrefabsDict[EFruitType.BombRed].HasColor);
    }
}
