// Description assets of UI layouts, models, particles and shaders. The asset manager hands them
// out by type; each grows with the toolkit code that reads it.

/// <summary>A UI layout description: template, atlas bundles, sprite bindings and child paths.</summary>
public partial class UIPrefabDesc { }

/// <summary>A model description stored in a bundle.</summary>
public partial class ModelPrefabDesc { }

/// <summary>A particle effect description stored in a bundle.</summary>
public partial class ParticlePrefabDesc { }

/// <summary>The shader description of a bundle: shaders and their rules.</summary>
public partial class ShaderDesc { }
