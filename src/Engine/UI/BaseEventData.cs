/*
 * Event payload whose Used mark holds until Reset, so one instance can be reused.
 */
namespace Engine.UI;

public class BaseEventData
{
    public EventSystem EventSystem;
    public bool Used { get; private set; }
    public void Use() => Used = true;
    public void Reset() => Used = false;
    public BaseEventData(EventSystem es) { EventSystem = es; }
}
