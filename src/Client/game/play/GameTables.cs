using System.Collections.Generic;
using PemoClient;

/// <summary>One row of "FruitTypeTable": a thrown object type.</summary>
public class FruitTypeTableItem : ITableItem
{
    public EFruitType Id;
    public string Desc;
    /// <summary>Comma-separated template names under "Fruit/Prefabs2/": whole object, then its pieces.</summary>
    public string PrafabNames;
    public float Scale;
    public float ColliderRadius;
    public EFruitHitType HitType;
    public EFruitDropType DropType;
    /// <summary>Juice colour r, g, b (0 to 255); fewer than three values: no colour.</summary>
    public int[] Color;
    public bool HasCore;
    /// <summary>Juice particle texture under "Fruit/Textures/"; empty: none.</summary>
    public string JuiceTexture;
    public float Speed;
    public float Rotate;
    public int FiexedAxis;
    public int Score;
    public string LaunchSound;
    public string HitSound;
    public string MoveSound;

    public virtual object Key() => Id;
}

/// <summary>One row of "FruitWaveTable": a wave.</summary>
public class FruitWaveTableItem : ITableItem
{
    public int Id;
    public string Desc;
    /// <summary>[min, max] objects drawn by <see cref="FruitWeight"/>.</summary>
    public int[] RandomFruitNumber;
    /// <summary>Rows [type, min, max] added to the random objects; may be none.</summary>
    public int[][] FixedFruitNumber;
    /// <summary>Formation template ids shown in order (energy waves).</summary>
    public int[] FruitFormation;
    public EFruitPath FruitPath;
    public float SpeedUp;
    public float Interval;
    /// <summary>Rows [group size, weight].</summary>
    public int[][] NumberWeight;
    public float Duration;
    /// <summary>Rows [type, weight].</summary>
    public int[][] FruitWeight;

    public virtual object Key() => Id;
}

/// <summary>One row of "GameModeTable": a game mode (1 classic, 4 arcade).</summary>
public class GameModeTableItem : ITableItem
{
    public int Id;
    public string Desc;
    public int Multiply;
    public EGameType GameType;
    public int BombLife;
    public int FruitLife;
    public int AddLife;
    public int TimeLimit;
    public int EnergyScore;
    public int MineFieldDuration;
    public int MineFieldTotalDuration;
    public int MineFieldNum;
    public int[] MineFields;
    public int[] BeginFruitWaves;
    public int[] EndFruitWaves;
    public int[] RepeatFruitWaves;
    public int[] FrenzyFruitWaves;
    public int[] SlowFruitWaves;
    public int[] EnergyFruitWaves;
    public int[] MineFieldFruitWaves;
    public int[] SpecialFruitWaves;
    public int[] GreateFruitWaves;

    public virtual object Key() => Id;
}

/// <summary>One row of "FormationTable".</summary>
public class FormationTableItem : ITableItem
{
    public int Id;
    public string Desc;
    public virtual object Key() => Id;
}

/// <summary>One row of the example table "SampleTable".</summary>
public class SampleTableItem : ITableItem
{
    public int ID;
    public string Name;
    public string Desc;
    public virtual object Key() => ID;
}

public class FruitTypeTableManager : TableManager<FruitTypeTableItem, FruitTypeTableManager>
{
    public override string TableName() => "FruitTypeTable";
}

public class FruitWaveTableManager : TableManager<FruitWaveTableItem, FruitWaveTableManager>
{
    public override string TableName() => "FruitWaveTable";
}

public class GameModeTableManager : TableManager<GameModeTableItem, GameModeTableManager>
{
    public override string TableName() => "GameModeTable";
}

public class FormationTableManager : TableManager<FormationTableItem, FormationTableManager>
{
    public override string TableName() => "FormationTable";
}

public class SampleTableManager : TableManager<SampleTableItem, SampleTableManager>
{
    public override string TableName() => "SampleTable";
}

/// <summary>
/// The tables a game is played on, checked whole before a game starts: a game never starts on a
/// missing, damaged or half-read table, and the player is told which file it is.
/// </summary>
public static class GameTableCheck
{
    /// <summary>One line for the player naming each damaged table and what is wrong with it, or null when a game of the mode can start.</summary>
    public static string Problem(int gameId)
    {
        var parts = new List<string>();
        Add(parts, FruitTypeTableManager.Instance.TableName(), FruitTypeTableManager.Instance.Problem);
        Add(parts, FruitWaveTableManager.Instance.TableName(), FruitWaveTableManager.Instance.Problem);
        Add(parts, GameModeTableManager.Instance.TableName(), GameModeTableManager.Instance.Problem);
        if (parts.Count == 0 && GameModeTableManager.Instance.GetItem(gameId) == null)
            Add(parts, GameModeTableManager.Instance.TableName(), "没有模式 " + gameId + " 的一行");
        return Describe(parts);
    }

    /// <summary>The player's line for the damaged tables of <paramref name="parts"/> (file: reason), or null when there are none.</summary>
    public static string Describe(List<string> parts)
        => parts.Count == 0 ? null : "游戏数据文件已损坏，无法开始游戏：" + string.Join("；", parts);

    public static void Add(List<string> parts, string table, string problem)
    {
        if (problem != null) parts.Add(DataFileCheck.FileName("TxtTable/" + table) + "（" + problem + "）");
    }
}
