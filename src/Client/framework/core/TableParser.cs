using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Reflection;

namespace PemoClient
{
    /// <summary>
    /// Tab-separated text tables under "TxtTable/{0}": line 1 display names (ignored), line 2 the
    /// field names, then one row per line. Blank lines are dropped everywhere.
    /// </summary>
    public static class TableParser
    {
        const string PathFormat = "TxtTable/{0}";
        static readonly char[] sLineBreaks = { '\n', '\r' };
        static readonly char[] sTab = { '\t' };

        /// <summary>The whole table, or none when the resource is missing, damaged or too short.</summary>
        public static T[] Parse<T>(string name) where T : new() => Parse<T>(name, out _);

        /// <summary>
        /// The whole table, or none when the resource is missing, is not UTF-8 text or is too short;
        /// <paramref name="problem"/> then says, in the player's words, what is wrong with the file.
        /// A table read with cell errors is given with its rows and the first error as the problem.
        /// </summary>
        public static T[] Parse<T>(string name, out string problem) where T : new()
        {
            problem = null;
            string path = string.Format(PathFormat, name);
            string text = DataFileCheck.Load(path, out var fault);
            if (text == null && fault != Engine.Assets.TextFault.Empty)
            {
                Engine.Logging.Log.Error(fault == Engine.Assets.TextFault.Missing
                    ? string.Format("{0} not found.", path)
                    : path + ": " + fault + " (" + DataFileCheck.Reason(fault) + "); the table is not read.");
                problem = DataFileCheck.Reason(fault);
                return null;
            }
            string[] lines = (text ?? "").Split(sLineBreaks, StringSplitOptions.RemoveEmptyEntries);
            if (lines.Length <= 2)
            {
                Engine.Logging.Log.Error("表格文件行数错误，【1】属性名称【2】变量名称【3-...】值：" + name);
                problem = text == null ? DataFileCheck.Reason(fault) : "只有 " + lines.Length + " 行，缺少表头或数据";
                return null;
            }
            var map = GetPropertyInfos<T>(lines[1]);
            var rows = new List<T>(lines.Length - 2);
            var errors = new List<string>();
            for (int i = 2; i < lines.Length; i++)
            {
                var row = ParseObject<T>(name, lines, i, map, errors);
                if (row != null) rows.Add(row);
            }
            if (errors.Count > 0) problem = errors[0] + (errors.Count > 1 ? "，共 " + errors.Count + " 处错误" : "");
            return rows.ToArray();
        }

        /// <summary>Public instance fields of T in declaration order.</summary>
        static FieldInfo[] FieldsInOrder<T>()
        {
            // Reflection promises no field order, so it is rebuilt here: base class fields first,
            // then by metadata token within a type. The positional fallback in GetPropertyInfos
            // depends on it.
            return typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance)
                .OrderBy(f => Depth(f.DeclaringType)).ThenBy(f => f.MetadataToken).ToArray();
        }

        /// <summary>
        /// Counts the base types above t: object gives 0, a class directly under it 1.
        /// </summary>
        static int Depth(Type t)
        {
            int d = 0;
            for (var b = t.BaseType; b != null; b = b.BaseType) d++;
            return d;
        }

        /// <summary>Column index to field: by name, or by declaration order when no name matches.</summary>
        public static Dictionary<int, FieldInfo> GetPropertyInfos<T>(string memberLine)
        {
            var fields = FieldsInOrder<T>();
            var byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            foreach (var f in fields) byName[f.Name] = f;

            string[] names = (memberLine ?? "").Split(sTab, StringSplitOptions.RemoveEmptyEntries);
            var map = new Dictionary<int, FieldInfo>();
            for (int k = 0; k < names.Length; k++)
                if (byName.TryGetValue(names[k], out var f)) map[k] = f;
            // Position is used only when not a single name matched. One match turns this off, and
            // columns with unknown names are then ignored.
            if (map.Count == 0)
                for (int k = 0; k < fields.Length; k++) map[k] = fields[k];
            return map;
        }

        /// <summary>One new row from line <paramref name="idx"/> (0-based among the non-blank lines).</summary>
        public static T ParseObject<T>(string name, string[] lines, int idx, Dictionary<int, FieldInfo> propertyInfos) where T : new()
            => ParseObject<T>(name, lines, idx, propertyInfos, null);

        static T ParseObject<T>(string name, string[] lines, int idx, Dictionary<int, FieldInfo> propertyInfos, List<string> errors) where T : new()
        {
            T obj;
            try { obj = new T(); }
            catch (Exception e) { Engine.Logging.Log.Exception(name, e); return default; }
            if (lines == null || idx < 0 || idx >= lines.Length || propertyInfos == null) return obj;

            string[] cells = lines[idx].Split('\t');
            object boxed = obj; // one box, so value-type rows keep every field
            foreach (var pair in propertyInfos.OrderBy(p => p.Key))
            {
                int k = pair.Key;
                if (k >= cells.Length) continue;
                var field = pair.Value;
                try
                {
                    field.SetValue(boxed, ConvertCell(field.FieldType, cells[k]));
                }
                catch (Exception e)
                {
                    Engine.Logging.Log.Error(string.Format("{0} ParseError: Row={1} Column={2} Name={3} Want={4} Get={5}",
                        name, idx + 1, k + 1, field.Name, field.FieldType, cells[k]));
                    Engine.Logging.Log.Exception(e);
                    errors?.Add("第 " + (idx + 1) + " 行第 " + (k + 1) + " 列（" + field.Name + "）无法读取");
                }
            }
            return (T)boxed;
        }

        /// <summary>Converts one cell into <paramref name="field"/> of <paramref name="obj"/>; a bad cell throws.</summary>
        public static void ParsePropertyValue<T>(T obj, FieldInfo field, string valueStr)
        {
            field.SetValue(obj, ConvertCell(field.FieldType, valueStr));
        }

        /// <summary>
        /// Empty cells and "null" in any case give "" for text, an empty int[], or the zero value
        /// of a value type. Other types, float[] and int[][] among them, get null, so their readers
        /// must check for it.
        /// </summary>
        static object ConvertCell(Type type, string value)
        {
            value ??= "";
            if (value.Length == 0 || string.Equals(value, "null", StringComparison.OrdinalIgnoreCase))
            {
                if (type == typeof(string)) return "";
                if (type == typeof(int[])) return Array.Empty<int>();
                if (type.IsValueType) return Activator.CreateInstance(type);
                return null;
            }
            if (type.IsEnum) return ParseEnum(type, value);
            if (type == typeof(int)) return int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (type == typeof(byte)) return byte.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (type == typeof(float)) return float.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (type == typeof(double)) return double.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (type == typeof(bool)) return ParseBool(value);
            if (type == typeof(int[])) return SplitStringToIntArray(value, ",");
            // Commas separate the groups and bars the numbers inside: "1|2,3" gives {1,2} and {3}.
            if (type == typeof(int[][])) return SplitStringToIntArray(value, ",", "|");
            if (type == typeof(float[])) return SplitStringToFloatArray(value, ",");
            if (!type.IsAssignableFrom(typeof(string)))
                throw new FormatException("a " + type.Name + " field cannot hold text");
            return ParseText(value);
        }

        /// <summary>
        /// Names must match in exact case; failing that, a number is accepted if the enumeration
        /// defines it. For MyEventType, "ScrollTo" and "2" give the same value, while "13" throws.
        /// </summary>
        static object ParseEnum(Type type, string value)
        {
            foreach (var n in Enum.GetNames(type))
                if (n == value) return Enum.Parse(type, n);
            if (long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long number))
            {
                var v = Enum.ToObject(type, number);
                if (Enum.IsDefined(type, v)) return v;
            }
            throw new FormatException("'" + value + "' is not a " + type.Name);
        }

        /// <summary>
        /// Anything not listed as false counts as true, so "no" or "2" is true. Empty cells never
        /// get here: ConvertCell has already made them false.
        /// </summary>
        static bool ParseBool(string value)
        {
            if (string.Equals(value, "true", StringComparison.OrdinalIgnoreCase)) return true;
            if (string.Equals(value, "false", StringComparison.OrdinalIgnoreCase)) return false;
            return !(value == "否" || value == "0");
        }

        static string ParseText(string value)
        {
            // A row cannot hold a real line break, so a typed \n stands for one. Doubled quotes
            // are halved before the outer pair is cut: "a ""b""" becomes a "b".
            string s = value.Replace("\\n", "\n").Replace("\"\"", "\"");
            if (s.Length > 2 && s[0] == '"' && s[s.Length - 1] == '"') s = s.Substring(1, s.Length - 2);
            return s;
        }

        /// <summary>
        /// Each character of the string is a separator on its own; null means a comma.
        /// </summary>
        static char[] Chars(string separators) => (separators ?? ",").ToCharArray();

        /// <summary>
        /// Unlike a single int cell, a bad or overflowing piece becomes 0 instead of throwing, and
        /// empty pieces are dropped: "1,,x,3" gives {1,0,3}.
        /// </summary>
        public static int[] SplitStringToIntArray(string str, string separators)
        {
            if (string.IsNullOrEmpty(str)) return Array.Empty<int>();
            var parts = str.Split(Chars(separators), StringSplitOptions.RemoveEmptyEntries);
            var result = new int[parts.Length];
            for (int i = 0; i < parts.Length; i++)
                int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out result[i]);
            return result;
        }

        public static int[][] SplitStringToIntArray(string str, string outerSeparators, string innerSeparators)
        {
            if (string.IsNullOrEmpty(str)) return Array.Empty<int[]>();
            var groups = str.Split(Chars(outerSeparators), StringSplitOptions.RemoveEmptyEntries);
            var result = new int[groups.Length][];
            for (int i = 0; i < groups.Length; i++) result[i] = SplitStringToIntArray(groups[i], innerSeparators);
            return result;
        }

        /// <summary>
        /// Follows the int version's rules, with a point as the decimal mark in any culture:
        /// "1.5,x" gives {1.5,0}.
        /// </summary>
        public static float[] SplitStringToFloatArray(string str, string separators)
        {
            if (string.IsNullOrEmpty(str)) return Array.Empty<float>();
            var parts = str.Split(Chars(separators), StringSplitOptions.RemoveEmptyEntries);
            var result = new float[parts.Length];
            for (int i = 0; i < parts.Length; i++)
                float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out result[i]);
            return result;
        }
    }
}
