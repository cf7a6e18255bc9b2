/// <summary>
/// Receives the event's argument as a plain object, so the callback must cast it itself.
/// </summary>
public delegate void EventObjectDelegate(object val);
