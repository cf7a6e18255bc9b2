/*
 * Reads and writes one reflected property or field for scripts, with Set converting the script's
 * value to the member's declared type before it stores it.
 */
using System.Reflection;

namespace PemoClient.Lua
{
    public enum MemberKind { Method, Property, Field }

    /// <summary>A field or property (or a method group) that scripts may use.</summary>
    public readonly struct ScriptMember
    {
        /// <summary>
        /// Get and Set choose their branch by the runtime type of mInfo and don't consult Kind, so
        /// the two must agree when constructed.
        /// </summary>
        public readonly MemberKind Kind;
        readonly MemberInfo mInfo;
        public ScriptMember(MemberKind kind, MemberInfo info) { Kind = kind; mInfo = info; }

        /// <summary>
        /// A method, or the null info of a default struct, reads as null.
        /// </summary>
        public object Get(object target) => mInfo switch
        {
            PropertyInfo p => p.GetValue(target),
            FieldInfo f => f.GetValue(target),
            _ => null,
        };

        public void Set(object target, LuaServer server, int idx)
        {
            switch (mInfo)
            {
                case PropertyInfo p:
                    // CanWrite is also true for a private setter, so the setter's visibility is
                    // tested separately.
                    if (!p.CanWrite || !(p.SetMethod?.IsPublic ?? false)) throw new ScriptAccessException(p.Name + " cannot be set");
                    p.SetValue(target, ScriptAccess.ConvertOrThrow(server, idx, p.PropertyType, p.Name));
                    break;
                case FieldInfo f:
                    // Covers readonly fields (IsInitOnly) and constants (IsLiteral).
                    if (f.IsInitOnly || f.IsLiteral) throw new ScriptAccessException(f.Name + " cannot be set");
                    f.SetValue(target, ScriptAccess.ConvertOrThrow(server, idx, f.FieldType, f.Name));
                    break;
            }
        }
    }
}
