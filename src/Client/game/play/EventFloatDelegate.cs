/// <summary>
/// Receives the float that AnimationEventListener.EventFloat passes on unchanged from a clip's
/// event.
/// </summary>
public delegate void EventFloatDelegate(float val);
