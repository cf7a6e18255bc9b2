// Description assets of models and particles. The asset manager hands them out by type; each
// grows with the toolkit code that reads it.

/// <summary>A model description stored in a bundle.</summary>
public partial class ModelPrefabDesc { }

/// <summary>A particle effect description stored in a bundle.</summary>
public partial class ParticlePrefabDesc { }
