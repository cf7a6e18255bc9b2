/// <summary>
/// Receives the int that AnimationEventListener.EventInt passes on; with no callback registered,
/// the event is dropped.
/// </summary>
public delegate void EventIntDelegate(int val);
