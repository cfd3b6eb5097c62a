using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Countfall.Engine.Storage;

/// <summary>
/// The store's file: a small indented JSON document in UTF-8, readable when a player or tester
/// opens it.
/// <code>
/// {
///   "version": 1,
///   "entries": [
///     { "key": "best", "type": "int", "value": 12 },
///     { "key": "volume", "type": "float", "value": 0.8 },
///     { "key": "name", "type": "string", "value": "Ada" }
///   ]
/// }
/// </code>
/// Entries are sorted by key (ordinal) so two saves of the same data give the same bytes.
/// Floats are written as the shortest text that parses back to the same 32-bit value. Only
/// finite floats are kept (the store refuses NaN and the infinities), since a JSON number holds
/// no other.
/// <para>
/// Reading is strict wherever the reader would otherwise have to guess, so a half-understood file
/// is never mistaken for the player's progress: the whole file is unreadable when it is larger than
/// <see cref="MaxBytes"/> (real saves are a few kilobytes), when any byte of it is not valid UTF-8
/// (in a field the reader uses or not: such a file has been damaged), when any object names a
/// field twice (which copy was meant?), when an entry lacks its key, type or value or names a type
/// this reader does not know, when two entries have the same key, or when the version is another
/// one. Fields this writer does not know are ignored, and not kept by the next save.
/// </para>
/// <para>
/// An entry that is whole but whose value does not fit its type is a damaged entry: an int that is
/// not a whole number within 32 bits, a float that is not a finite number within the float range
/// (1E400, or the text "NaN", "Infinity" or "-Infinity" that earlier builds wrote), a string that
/// is not text. Its key and type still say what it was, so the rest of the file is the player's
/// progress as saved: the reader leaves the damaged entry out and names it, and the store keeps
/// the file aside before anything is saved over it. A float number is otherwise rounded to the
/// nearest float, as any JSON reader would.
/// </para>
/// <para>The writer refuses to produce a file the reader would refuse: a save past <see cref="MaxBytes"/> fails.</para>
/// </summary>
internal static class StoreFile
{
    public const int Version = 1;

    /// <summary>The largest file read or written: 16 MB, thousands of times a real save.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    private static readonly JsonDocumentOptions ReaderOptions = new() { AllowDuplicateProperties = false };

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is never embedded in a web page, so there is no reason to escape non-ASCII
        // text or HTML characters; keeping them as they are keeps the file readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>A writer for <see cref="Write"/>; made once and <see cref="Utf8JsonWriter.Reset(IBufferWriter{byte})"/> for each save.</summary>
    public static Utf8JsonWriter CreateWriter(IBufferWriter<byte> output) => new(output, WriterOptions);

    /// <summary>Writes every value, in the order of <paramref name="sortedKeys"/>, and flushes the writer.</summary>
    public static void Write(Utf8JsonWriter writer, List<string> sortedKeys, Dictionary<string, StoredValue> values)
    {
        writer.WriteStartObject();
        writer.WriteNumber("version", Version);
        writer.WriteStartArray("entries");
        for (int i = 0; i < sortedKeys.Count; i++)
        {
            string key = sortedKeys[i];
            StoredValue value = values[key];
            writer.WriteStartObject();
            writer.WriteString("key", key);
            switch (value.Kind)
            {
                case StoredKind.Int:
                    writer.WriteString("type", "int");
                    writer.WriteNumber("value", value.Bits);
                    break;
                case StoredKind.Float:
                    writer.WriteString("type", "float");
                    WriteFloat(writer, value.Float);
                    break;
                default:
                    writer.WriteString("type", "string");
                    writer.WriteString("value", value.Text);
                    break;
            }

            writer.WriteEndObject();
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
        writer.Flush();
    }

    /// <summary>
    /// Reads a whole file into <paramref name="into"/>, leaving out its damaged entries, whose keys
    /// go to <paramref name="damaged"/>. On failure returns false with a short, one-line reason;
    /// <paramref name="into"/> may then hold part of the file and must be cleared.
    /// </summary>
    public static bool TryRead(ReadOnlyMemory<byte> bytes, Dictionary<string, StoredValue> into, List<string> damaged, out string reason)
    {
        // A file saved again by a text editor may have gained a byte order mark.
        if (bytes.Span.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }

        if (bytes.Length > MaxBytes)
        {
            reason = $"larger than the {MaxBytes / (1024 * 1024)} MB a save may hold";
            return false;
        }

        // The parser only checks the text of the strings it is asked for.
        if (!Utf8.IsValid(bytes.Span))
        {
            reason = "not valid UTF-8 text";
            return false;
        }

        try
        {
            using JsonDocument document = JsonDocument.Parse(bytes, ReaderOptions);
            return TryReadRoot(document.RootElement, into, damaged, out reason);
        }
        catch (JsonException e)
        {
            reason = "not valid JSON: " + e.Message;
            return false;
        }
        catch (InvalidOperationException e)
        {
            // An escaped lone surrogate ("\uD800") is valid JSON but no text a key or value can hold.
            reason = e.Message;
            return false;
        }
    }

    private static bool TryReadRoot(JsonElement root, Dictionary<string, StoredValue> into, List<string> damaged, out string reason)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            reason = "the document is not an object";
            return false;
        }

        if (!root.TryGetProperty("version", out JsonElement versionElement)
            || versionElement.ValueKind != JsonValueKind.Number
            || !versionElement.TryGetInt32(out int version))
        {
            reason = "no version number";
            return false;
        }

        if (version != Version)
        {
            reason = $"version {version} is not one this build reads";
            return false;
        }

        if (!root.TryGetProperty("entries", out JsonElement entries) || entries.ValueKind != JsonValueKind.Array)
        {
            reason = "no list of entries";
            return false;
        }

        int index = 0;
        foreach (JsonElement entry in entries.EnumerateArray())
        {
            if (!TryReadEntry(entry, out string key, out StoredValue value, out bool fits, out string problem))
            {
                reason = $"entry {index} {problem}";
                return false;
            }

            // A damaged entry still holds its key: a later entry with the same one is a repeat.
            if (into.ContainsKey(key) || damaged.Contains(key))
            {
                reason = $"entry {index} repeats an earlier key";
                return false;
            }

            if (fits)
            {
                into.Add(key, value);
            }
            else
            {
                damaged.Add(key);
            }

            index++;
        }

        reason = "";
        return true;
    }

    /// <summary>
    /// One entry. False when it is not a whole entry (the file is damaged); otherwise
    /// <paramref name="fits"/> says whether its value fits its type (else the entry is damaged).
    /// </summary>
    private static bool TryReadEntry(JsonElement entry, out string key, out StoredValue value, out bool fits, out string problem)
    {
        key = "";
        value = default;
        fits = false;
        if (entry.ValueKind != JsonValueKind.Object)
        {
            problem = "is not an object";
            return false;
        }

        if (!entry.TryGetProperty("key", out JsonElement keyElement) || keyElement.ValueKind != JsonValueKind.String)
        {
            problem = "has no key";
            return false;
        }

        if (!entry.TryGetProperty("type", out JsonElement typeElement) || typeElement.ValueKind != JsonValueKind.String)
        {
            problem = "has no type";
            return false;
        }

        if (!entry.TryGetProperty("value", out JsonElement valueElement))
        {
            problem = "has no value";
            return false;
        }

        key = keyElement.GetString()!;
        switch (typeElement.GetString())
        {
            case "int":
                int i = 0;
                fits = valueElement.ValueKind == JsonValueKind.Number && valueElement.TryGetInt32(out i);
                value = StoredValue.FromInt(i);
                break;
            case "float":
                float f = 0f;
                fits = valueElement.ValueKind == JsonValueKind.Number && valueElement.TryGetSingle(out f) && float.IsFinite(f);
                value = StoredValue.FromFloat(f);
                break;
            case "string":
                fits = valueElement.ValueKind == JsonValueKind.String;
                value = fits ? StoredValue.FromString(valueElement.GetString()!) : default;
                break;
            default:
                problem = "has an unknown type";
                return false;
        }

        problem = "";
        return true;
    }

    private static void WriteFloat(Utf8JsonWriter writer, float value) =>
        // Utf8JsonWriter formats a float as its shortest round-trip text ("0.1", "1E-45"); the store holds finite floats only.
        writer.WriteNumber("value", value);
}
