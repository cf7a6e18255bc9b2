// The fruit and game vocabulary shared by the tables, the gameplay and the HUD.
// The numbers are the ones the tables store (a cell may hold the name or the number).

public enum EFruitType
{
    Apple = 1,
    Pear = 2,
    Peach = 3,
    Orange = 4,
    Watermelon = 5,
    Mango = 6,
    Banana = 7,
    Tomatoes = 8,
    Plum = 9,
    Lemon = 10,
    HamiMelon = 11,
    Pineapple = 12,
    Strawberry = 13,
    Grape = 14,
    Cherry = 15,
    Coconut = 16,
    PassionFruit = 17,
    Kiwifruit = 18,
    Mangosteen = 19,
    Pomegranate = 20,
    Pitaya = 21,
    Durian = 22,
    BananaSpecialDouble = 23,
    BananaSpecialFroze = 24,
    BananaSpecialFrenzy = 25,
    BombRed = 26,
    BombPurple = 27,
    Mine = 28,
    LuckyBag = 29,
}

/// <summary>What a blade hit does to a thrown object.</summary>
public enum EFruitHitType
{
    OneHit = 0,
    MultipleHit = 1,
    ReduceLife = 2,
    ReduceScore = 3,
    GameOver = 4,
    Double = 5,
    Froze = 6,
    Frenzy = 7,
    MineFieldEnergy = 8,
    Mine = 9,
}

/// <summary>What happens when an object's flight ends unsliced.</summary>
public enum EFruitDropType
{
    None = 0,
    ReduceLife = 1,
}

/// <summary>Launch path of a wave's objects.</summary>
public enum EFruitPath
{
    Normal = 0,
    GreateWave = 1,
    Frenzy = 2,
    Drop = 3,
}

public enum EGameType
{
    Classic = 0,
    Time = 1,
    TimeLess = 2,
}

public enum EGameState
{
    Normal = 0,
    Frenzy = 1,
    Formation = 2,
    Minefield = 3,
}

public enum EFruitFormation
{
    Normal = 0,
}
