using Client.Tests.Fruit;
using Engine.SceneGraph;
using Engine.Timing;
using ScenarioKit;

namespace Client.Tests.Play;

/// <summary>
/// A warm game makes no garbage a frame: an arcade game held at a number of objects in the air,
/// with the blade slicing through them or up, allocates nothing in a frame once warm (cuts,
/// halves, effects, energy formations, combos, the score and the clock included) but a pool's
/// instance when the load goes past every earlier peak. The objects are launched between
/// frames, as a wave would, and count apart.
/// </summary>
public class SteadyFrameTests
{
    static readonly EFruitType[] sKinds =
    {
        EFruitType.Apple, EFruitType.Pear, EFruitType.Peach, EFruitType.Orange, EFruitType.Watermelon,
        EFruitType.Mango, EFruitType.Banana, EFruitType.Lemon, EFruitType.Strawberry, EFruitType.Coconut,
        EFruitType.Kiwifruit, EFruitType.Pineapple, EFruitType.Plum, EFruitType.Grape,
    };

    readonly List<FruitWhole> mWholes = new(1024);
    readonly List<FruitPiece> mPieces = new(1024);

    // Launches up to 20 objects until inFlight thrown objects and halves are in the air; the
    // director's own waves stay off, so every object of the load is one of these.
    void TopUp(int inFlight, ref int next)
    {
        var fm = FruitManager.Instance;
        fm.ClearAllWaves();
        SceneObject.FindObjectsOfType(mWholes);
        SceneObject.FindObjectsOfType(mPieces);
        int have = mWholes.Count + mPieces.Count;
        for (int i = 0; i < 20 && have < inFlight; i++, have++)
            fm.Generator.Generate(sKinds[next++ % sKinds.Length], EFruitPath.Normal, 1f);
    }

    // The rows' allowance is what a warm frame may still make, on average over the frames in
    // which no pool built an instance: nothing with the blade up at 200; a few bytes elsewhere,
    // in a few frames of the run, when a formation's or a pool's list first grows at a new peak
    // of the load or a trim lets go of spares (7 B a frame at 200 held, 12 B at 800 up, under 1 B
    // at 800 held).
    [Theory]
    [InlineData(200, false, 0)]
    [InlineData(200, true, 8)]
    [InlineData(800, true, 1)]
    [InlineData(800, false, 13)]
    public void A_warm_frame_allocates_nothing_but_what_a_new_peak_needs(int inFlight, bool bladeHeld, int allowance)
    {
        GameKit.NewGame(gameId: 4, gameArt: true);
        Time.Clock = new FixedClock(new DateTime(2026, 6, 1, 12, 0, 0));
        Assert.True(Headless.RunUntil(() => !FruitGameData.Instance.GamePause, 5f));
        // The account's play-time ticker keeps its carry on the device every few seconds: a write
        // to the preferences' file, which is not a frame's work and is left out here.
        SceneObject.FindObjectOfType<MainUIView>().StopAllRoutines();
        var blade = new AutoBlade(Headless.Input) { Rest = 0 };
        int next = 0;
        // A minute of slicing grows the pools to what the load needs and shows formations; one
        // bomb cut early pays for what its first flash and screen clear make once; ten seconds
        // more as measured (the blade up, or slicing on) reach that state's own peaks.
        for (int i = 0; i < 4200; i++)
        {
            if (i == 60) FruitManager.Instance.Generator.Generate(EFruitType.BombPurple, EFruitPath.Normal, 1f).Hit(new System.Numerics.Vector2(0f, 10f));
            bool slicing = i < 3600 || bladeHeld;
            TopUp(inFlight, ref next);
            if (slicing) blade.Step();
            else Headless.Input.MouseHeld = false;
            World.Tick(Headless.FrameTime);
        }
        var pools = ThrownPool.Instance;
        int scoreBefore = FruitGameData.Instance.Score;
        long bytes = 0;
        int frames = 0;
        for (int i = 0; i < 600; i++)
        {
            TopUp(inFlight, ref next);
            if (bladeHeld) blade.Step();
            int built = pools.Built;
            long before = GC.GetAllocatedBytesForCurrentThread();
            World.Tick(Headless.FrameTime);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            if (pools.Built != built) continue; // a pool grew past its peak: building is allocating
            bytes += made;
            frames++;
        }
        Assert.False(FruitGameData.Instance.GameOver);
        if (bladeHeld) Assert.True(FruitGameData.Instance.Score > scoreBefore); // the blade was slicing
        Assert.True(bytes <= (long)allowance * frames, $"{bytes} B in {frames} frames");
    }
}
