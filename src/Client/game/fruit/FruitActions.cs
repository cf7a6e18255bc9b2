using Engine.SceneGraph;

// Marker components that object templates may carry; their callbacks are empty, so they do nothing.

public class SplashAction : Component { }
public class SplitAction : Component { }
public class ThrowAction : Component { }
public class DropAction : Component { }
public class ExplodeAction : Component { }
public class HitAction : Component { }
