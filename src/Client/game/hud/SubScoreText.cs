using Engine.SceneGraph;
using Engine.Timing;
using Engine.UI;

/// <summary>
/// A floating score number that removes its object after one second at the latest (back to its
/// pool when it came from one; a reused one counts its second from its new start).
/// </summary>
public class SubScoreText : Component
{
    public WorldText ScoreText;
    float _elapsed;
    EventVoidDelegate _removal;

    /// <summary>Removes the number: the one callback its animation's end is given, made once.</summary>
    public EventVoidDelegate Removal => _removal ??= () => ThrownPool.Remove(Owner);

    protected override void OnCreate()
    {
        ScoreText = GetComponent<WorldText>() ?? Owner.GetComponentInChildren<WorldText>();
        _elapsed = 0;
    }

    protected override void OnRestart() => _elapsed = 0;

    protected override void OnUpdate()
    {
        _elapsed += Time.DeltaTime;
        if (_elapsed > 1.0f) ThrownPool.Remove(Owner);
    }
}
