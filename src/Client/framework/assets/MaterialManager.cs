using Engine.Rendering;

namespace PemoClient
{
    /// <summary>
    /// Pool of layer-material instances by catalogue name: hands out an instance with its
    /// priority and slot, takes it back (rule properties cleared) for the next user of that
    /// name, and applies the shader rules that copy a parent material's properties.
    /// Does nothing until <see cref="Start"/> has its descriptions.
    /// </summary>
    public class MaterialManager : Singleton<MaterialManager>
    {
        MaterialDesc mMatDesc;
        ShaderRuleDesc mShaderRuleDesc;
        readonly Dictionary<string, List<Material>> mMaterialPool = new(StringComparer.Ordinal);
        // The name each instance was made under (instances live as long as the process).
        readonly Dictionary<Material, string> mMadeUnder = new(ReferenceEqualityComparer.Instance);

        public static MaterialManager GetInstance() => Instance;

        /// <summary>
        /// Stores and prepares both descriptions. A name repeated in the catalogue fails here
        /// (the second one), before the rule description is stored.
        /// </summary>
        public void Start(MaterialDesc matDesc, ShaderRuleDesc ruleDesc)
        {
            mMatDesc = matDesc;
            if (matDesc != null)
            {
                matDesc.Init();
                for (int i = 0; i < matDesc.GetMaterialCount(); i++)
                {
                    var item = matDesc.GetMaterialItemByIndex(i);
                    if (item?.material != null) mMaterialPool.Add(item.material.Name, new List<Material>());
                }
            }
            mShaderRuleDesc = ruleDesc;
            ruleDesc?.Init();
        }

        /// <summary>A free instance of that name (the last freed first) or a new copy; none with 0 and 0 for a name the catalogue lacks.</summary>
        public Material CreateMaterial(string name, out int priority, out int slot)
        {
            priority = 0; slot = 0;
            var item = mMatDesc?.GetMaterialItem(name);
            if (item == null) return null;
            priority = item.priority; slot = item.slot;
            if (mMaterialPool.TryGetValue(name, out var free) && free.Count > 0)
            {
                var m = free[^1];
                free.RemoveAt(free.Count - 1);
                return m;
            }
            var made = new Material(item.material) { Name = item.material.Name };
            mMadeUnder[made] = name;
            return made;
        }

        /// <summary>Back to its name's list with its rule properties cleared; an instance this pool did not make is destroyed.</summary>
        public void FreeMaterial(Material mat)
        {
            if (mat == null) return;
            if (mMadeUnder.TryGetValue(mat, out var name) && mMaterialPool.TryGetValue(name, out var free))
            {
                ClearRule(mat);
                if (!free.Contains(mat)) free.Add(mat);
                return;
            }
            Material.Destroy(mat);
        }

        public void ApplyRule(Material mat, Material parent) => mShaderRuleDesc?.ApplyRule(mat, parent);
        public void ClearRule(Material mat) => mShaderRuleDesc?.ClearRule(mat);
    }
}
