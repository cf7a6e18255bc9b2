using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Logging;

namespace PemoClient
{
    /// <summary>Flattens JSON into a key-to-text map (every property name at any depth is a key).</summary>
    public static class JsonConverter
    {
        public static bool ParseJson(byte[] jsonData, ref Dictionary<string, string> dataMap)
            => ParseJson(jsonData, ref dataMap, null);

        /// <summary>As above, with the key errors handed to <paramref name="report"/> instead of the log.</summary>
        public static bool ParseJson(byte[] jsonData, ref Dictionary<string, string> dataMap, Action<string> report)
        {
            if (jsonData == null || jsonData.Length == 0) return false;
            // The bytes go to the reader as they are, so a byte that is no UTF-8 is a fault with
            // its place rather than a silent replacement character.
            return Parse(jsonData, ref dataMap, report);
        }

        /// <summary>
        /// Stores every scalar under the name of the property it was last given; a value without a
        /// key, or whose key is already present, is reported and dropped. Invalid JSON raises
        /// <see cref="JsonException"/> with the line and position of the fault, and so does a name
        /// or string that holds no text (a lone surrogate escape such as "\ud800"); what was
        /// stored before the fault stays.
        /// </summary>
        public static bool ParseJson(string jsonStr, ref Dictionary<string, string> dataMap)
            => ParseJson(jsonStr, ref dataMap, null);

        public static bool ParseJson(string jsonStr, ref Dictionary<string, string> dataMap, Action<string> report)
            => Parse(Encoding.UTF8.GetBytes(jsonStr ?? ""), ref dataMap, report);

        static bool Parse(byte[] bytes, ref Dictionary<string, string> dataMap, Action<string> report)
        {
            report ??= line => Log.Error(line);
            dataMap ??= new Dictionary<string, string>();
            bool result = true;
            string key = "";
            int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            var reader = new Utf8JsonReader(new ReadOnlySpan<byte>(bytes, start, bytes.Length - start),
                new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = false });
            while (reader.Read())
            {
                string value;
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        key = ReadText(ref reader, bytes, start) ?? "";
                        continue;
                    case JsonTokenType.String:
                        value = ReadText(ref reader, bytes, start);
                        break;
                    case JsonTokenType.Number:
                        value = NumberText(ref reader);
                        break;
                    case JsonTokenType.True:
                        value = "True";
                        break;
                    case JsonTokenType.False:
                        value = "False";
                        break;
                    default:
                        continue;
                }
                if (string.IsNullOrEmpty(key) || dataMap.ContainsKey(key))
                {
                    report(string.Format("JsonConverter: Key {0} Error!", key));
                    result = false;
                    continue;
                }
                dataMap[key] = value;
            }
            return result;
        }

        /// <summary>The token's text; a JSON fault with its place when its escapes make no text.</summary>
        static string ReadText(ref Utf8JsonReader reader, byte[] bytes, int start)
        {
            try { return reader.GetString(); }
            catch (InvalidOperationException e)
            {
                long at = start + reader.TokenStartIndex;
                long line = 0, lineStart = 0;
                for (long i = 0; i < at; i++) if (bytes[i] == (byte)'\n') { line++; lineStart = i + 1; }
                throw new JsonException("a text that cannot be read (" + e.Message + ")", null, line, at - lineStart);
            }
        }

        static string NumberText(ref Utf8JsonReader reader)
        {
            var raw = Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan.ToArray());
            bool floating = raw.IndexOfAny(new[] { '.', 'e', 'E' }) >= 0;
            if (!floating && reader.TryGetInt64(out long l)) return l.ToString(CultureInfo.InvariantCulture);
            if (reader.TryGetDouble(out double d)) return d.ToString("R", CultureInfo.InvariantCulture);
            return raw;
        }

        /// <summary>One JSON object whose properties are the map's keys in order, each with its text.</summary>
        public static string ToJsonString(ref Dictionary<string, string> dataMap)
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                if (dataMap != null) foreach (var kv in dataMap) w.WriteString(kv.Key, kv.Value);
                w.WriteEndObject();
            }
            return Encoding.UTF8.GetString(ms.ToArray());
        }

        /// <summary>
        /// Raw script function: argument 1 is JSON text; pushes true and the text as a table
        /// (objects by name, arrays from 1, numbers, texts and bools as they are, nulls left out)
        /// and returns 2. Text that is not JSON gives the leading true alone, and 1.
        /// </summary>
        public static int ParseJsonToLua(IScriptStack l)
        {
            var text = l.GetTop() >= 1 ? l.ToObject(1) as string : null;
            object table = null;
            if (text != null)
            {
                try
                {
                    using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
                    if (doc.RootElement.ValueKind is JsonValueKind.Object or JsonValueKind.Array) table = ToScriptValue(doc.RootElement);
                }
                catch (JsonException) { table = null; }
            }
            l.PushBoolean(true);
            if (table == null) return 1;
            l.PushValue(table);
            return 2;
        }

        static object ToScriptValue(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                {
                    var map = new Dictionary<object, object>();
                    foreach (var p in e.EnumerateObject())
                    {
                        var v = ToScriptValue(p.Value);
                        if (v != null) map[p.Name] = v;
                    }
                    return map;
                }
                case JsonValueKind.Array:
                {
                    // Keyed by position so that a null keeps the places of the entries after it.
                    var map = new Dictionary<object, object>();
                    int i = 1;
                    foreach (var item in e.EnumerateArray())
                    {
                        var v = ToScriptValue(item);
                        if (v != null) map[(double)i] = v;
                        i++;
                    }
                    return map;
                }
                case JsonValueKind.String: return e.GetString();
                case JsonValueKind.Number: return e.GetDouble();
                case JsonValueKind.True: return true;
                case JsonValueKind.False: return false;
                default: return null;
            }
        }
    }
}
