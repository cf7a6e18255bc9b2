namespace Engine.Animations;

/// <summary>How a rotation tween reaches its end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way from the start rotation to the end rotation.</summary>
    Shortest,
    /// <summary>Each Euler angle moves by the whole difference, so 720 degrees turns twice.</summary>
    WholeAngle,
}
