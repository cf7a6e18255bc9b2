using System;
using System.Collections.Generic;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.SceneGraph;

/// <summary>
/// The per-game state every game component reads: mode row, lives, score, pause and game-over
/// flags, and the fruit catalogue. Lives for the process; <see cref="Init"/> resets it per game.
/// </summary>
public class FruitGameData : Singleton<FruitGameData>
{
    public const string PrefabFolder = "Fruit/Prefabs2/";
    public const string TextureFolder = "Fruit/Textures/";

    public EGameState GameState { get; set; }

    readonly Dictionary<EFruitType, FruitInfo> _fruitPrefabsDict = new();
    /// <summary>The fruit catalogue; <see cref="Init"/> does not clear it, each game set-up refills it.</summary>
    public Dictionary<EFruitType, FruitInfo> FruitPrefabsDict => _fruitPrefabsDict;

    /// <summary>The wave director stands still while true; true after <see cref="Init"/>.</summary>
    public bool GamePause;
    /// <summary>Set once when the game is over.</summary>
    public bool GameOver;

    GameModeTableItem _gameMode;
    public GameModeTableItem GameMode => _gameMode;

    public int FruitLife;
    public int NextScoreLife;
    public int Score;

    /// <summary>Starts a game of mode <paramref name="id"/>: paused, not over, lives and score reset.</summary>
    public void Init(int id)
    {
        _gameMode = GameModeTableManager.Instance.GetItem(id);
        if (_gameMode == null) Log.Error("GameModeTable has no mode " + id + ".");
        GameState = EGameState.Normal;
        FruitLife = _gameMode?.FruitLife ?? 0;
        NextScoreLife = _gameMode?.AddLife ?? 0;
        Score = 0;
        GamePause = true;
        GameOver = false;
    }

    /// <summary>Builds the catalogue entry of every "FruitTypeTable" row, in table order.</summary>
    public void InitAllFruit()
    {
        // The built-in art must be registered before its templates are looked up (once per process).
        FruitArt.RegisterAll();
        foreach (var row in FruitTypeTableManager.Instance.GetAllItem()) InitFruit(row);
    }

    /// <summary>
    /// Builds and registers the catalogue entry of one row, replacing the entry of an earlier
    /// game. A row without template names, or whose whole template is missing, registers
    /// nothing, so launching its type reports it. A missing template is logged once
    /// ("{0} is null."); a missing piece leaves its slot none.
    /// </summary>
    public void InitFruit(FruitTypeTableItem row)
    {
        if (row == null || string.IsNullOrEmpty(row.PrafabNames)) return;
        string[] names = row.PrafabNames.Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (names.Length == 0) return;
        var whole = LoadTemplate(names[0]);
        if (whole == null) return;

        var info = new FruitInfo
        {
            FruitWhole = whole,
            FruitPieces = new Template[names.Length - 1],
            FruitTypeTableItem = row,
        };
        for (int i = 1; i < names.Length; i++) info.FruitPieces[i - 1] = LoadTemplate(names[i]);

        var c = row.Color;
        if (c != null && c.Length >= 3)
        {
            info.Color = new Color(c[0] / 255f, c[1] / 255f, c[2] / 255f, 1f);
            info.HasColor = true;
        }
        if (!string.IsNullOrEmpty(row.JuiceTexture))
            info.Texture = Resources.Load<Texture2D>(TextureFolder + row.JuiceTexture);

        _fruitPrefabsDict[row.Id] = info;
        // The row's sounds are looked up (and made, for generated ones) now rather than on the
        // first launch or cut of the type, which would make a clip in the middle of play.
        foreach (var sound in new[] { row.LaunchSound, row.HitSound, row.MoveSound })
            if (!string.IsNullOrEmpty(sound)) PemoClient.SoundData.GetAudio(sound);
    }

    static Template LoadTemplate(string name)
    {
        var t = Resources.Load<Template>(PrefabFolder + name);
        if (t == null) Log.WarningOnce("fruit-template:" + name, string.Format("{0} is null.", name));
        return t;
    }
}
