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
