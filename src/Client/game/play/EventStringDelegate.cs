/// <summary>
/// Receives the string that AnimationEventListener.EventString passes on without checking it for
/// null or empty.
/// </summary>
public delegate void EventStringDelegate(string val);
