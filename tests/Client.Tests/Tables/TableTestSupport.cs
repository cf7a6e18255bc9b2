using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Logging;

namespace Client.Tests.Tables;

/// <summary>A row type with one field of every cell kind the parser knows.</summary>
public class CellRow : PemoClient.ITableItem
{
    public int Id = -1;
    public string Name = "unset";
    public bool Flag;
    public int[] List;
    public int[][] Groups;
    public float F;
    public double D;
    public byte B;
    public float[] Floats;
    public EFruitType Kind;
    public long L = 7;

    public object Key() => Id;
}

/// <summary>Collects log lines while a test runs.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<(string Message, LogKind Kind)> Lines = new();

    public LogCapture() { Log.MessageLogged += OnLog; }
    void OnLog(string message, string stack, LogKind kind) { lock (Lines) Lines.Add((message, kind)); }
    public void Dispose() => Log.MessageLogged -= OnLog;

    public IEnumerable<string> Errors =>
        Lines.Where(l => l.Kind is LogKind.Error or LogKind.Exception).Select(l => l.Message);
    public bool Has(string message) => Lines.Any(l => l.Message == message);
}

public static class TableFixture
{
    static int sCounter;

    /// <summary>Registers a table text under a fresh name and gives the name.</summary>
    public static string Table(string text, string name = null)
    {
        name ??= "Fixture" + Interlocked.Increment(ref sCounter);
        Resources.RegisterTemporary<TextAsset>("TxtTable/" + name, () => new TextAsset(name, text));
        return name;
    }

    /// <summary>Shows a cell value the way the expectations are written.</summary>
    public static string Show(object v) => v switch
    {
        null => "null",
        int[] a => "[" + string.Join(",", a) + "]",
        float[] a => "[" + string.Join(",", a.Select(x => x.ToString(System.Globalization.CultureInfo.InvariantCulture))) + "]",
        int[][] g => "[" + string.Join(",", g.Select(Show)) + "]",
        bool b => b ? "true" : "false",
        float f => f.ToString(System.Globalization.CultureInfo.InvariantCulture),
        double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => v.ToString(),
    };

    /// <summary>The manager of a table type; kept out of line so the table is first read here.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static M Manager<M>() where M : class, new() => Singleton<M>.Instance;
}
