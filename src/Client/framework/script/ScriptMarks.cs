namespace PemoClient
{
    /// <summary>Marks a class whose public operations the downloaded scripts may call by name.</summary>
    [AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum, Inherited = false)]
    public sealed class ScriptExportAttribute : Attribute { }

    /// <summary>Marks a class or member the scripts must not see, even inside an exported class.</summary>
    [AttributeUsage(AttributeTargets.Class | AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field, Inherited = false)]
    public sealed class ScriptHiddenAttribute : Attribute { }
}
