using Engine.Logging;

/// <summary>Collects the messages logged while it lives and stops listening when disposed, so a
/// test's listener never outlives it.</summary>
sealed class LogListen : IDisposable
{
    public readonly List<string> Messages = new();

    public LogListen() => Log.MessageLogged += OnLog;

    void OnLog(string message, string stack, LogKind kind) { lock (Messages) Messages.Add(message); }

    public void Dispose() => Log.MessageLogged -= OnLog;
}
