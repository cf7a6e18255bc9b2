/// <summary>A motion advanced by its owner each frame: it sets its transform from its own clock.</summary>
public interface ITransformMove
{
    void DoMove(float time);
    bool IsComplete();
}
