namespace PemoClient
{
    /// <summary>Scripts may reach this class and its public members by name.</summary>
    [AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum, Inherited = false)]
    public sealed class ScriptExportAttribute : Attribute { }

    /// <summary>Scripts never see this member (or any member of this type), even on an exported class.</summary>
    [AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field, Inherited = false)]
    public sealed class ScriptHiddenAttribute : Attribute { }
}
