using PemoClient;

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
