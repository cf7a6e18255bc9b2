using Engine;

namespace PemoClient
{
    /// <summary>On-screen frame-rate counter.</summary>
    public class FPSMonitor : Component
    {
    }
}

/// <summary>Collects engine log messages by level and shows or writes them.</summary>
public class Logger : Component
{
}
