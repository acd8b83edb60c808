using System.Text.Json;

namespace PixelZoo.Platform;

/// <summary>The settings store: a few integers and short texts by key, kept in one small file written crash-safely.</summary>
public sealed class Settings
{
    public const string FileName = "settings.json";
    /// <summary>Far more than a few integers need; a longer file is not ours to trust.</summary>
    public const int MaxFileBytes = 64 * 1024;
    private readonly DataFiles files;
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    /// <summary>Longest text value kept: a setting names a choice, it does not hold a document.</summary>
    public const int MaxTextLength = 256;

    public Settings(DataFiles files)
    {
        this.files = files;
        Load();
    }

    /// <summary>
    /// Reads a settings file's worth of JSON once, on the calling thread, so the code that reads it is loaded and ready
    /// when the engine starts and reads the real file. For a start-up's idle threads.
    /// </summary>
    public static void WarmUp()
    {
        using var doc = JsonDocument.Parse("{\"IsMusicOn\": 1}"u8.ToArray());
        foreach (var p in doc.RootElement.EnumerateObject())
            if (p.Value.ValueKind == JsonValueKind.Number) p.Value.TryGetInt32(out _);
    }

    /// <summary>
    /// A text of the settings file in <paramref name="dataDirectory"/>, read before the engine opens it (what a
    /// start-up begins on early: the language the first screen is drawn in); null when there is none or the file is
    /// not whole.
    /// </summary>
    public static string? PeekString(string dataDirectory, string key)
    {
        var bytes = SafeRead.Bytes(Path.Combine(dataDirectory, FileName), MaxFileBytes);
        if (bytes == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(key, out var v)
                && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            return null;
        }
    }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key) || texts.ContainsKey(key);

    public string? GetString(string key) => texts.TryGetValue(key, out var v) ? v : null;

    /// <summary>Keeps a short text under <paramref name="key"/>; null forgets it.</summary>
    public void SetString(string key, string? value)
    {
        if (value == null) { if (!texts.Remove(key)) return; }
        else
        {
            if (value.Length > MaxTextLength) throw new ArgumentException($"a setting's text is at most {MaxTextLength} characters", nameof(value));
            if (texts.TryGetValue(key, out var old) && old == value) return;
            texts[key] = value;
        }
        Save();
    }

    public void SetInt(string key, int value)
    {
        // As with a text, the same value again writes nothing (the window's place, kept at every exit).
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        Save();
    }

    /// <summary>Forgets a key (a no-op when it is not there).</summary>
    public void DeleteKey(string key)
    {
        if (values.Remove(key) | texts.Remove(key)) Save();
    }

    public bool Save()
    {
        if (texts.Count == 0) return files.WriteAllBytes(FileName, JsonSerializer.SerializeToUtf8Bytes(values, PlatformJson.Default.DictionaryStringInt32));
        // Numbers and texts in one object; a build that knows only numbers passes over the texts.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in values) w.WriteNumber(k, v);
            foreach (var (k, v) in texts) w.WriteString(k, v);
            w.WriteEndObject();
        }
        return files.WriteAllBytes(FileName, buffer.WrittenSpan.ToArray());
    }

    private void Load()
    {
        var bytes = files.ReadAllBytes(FileName, MaxFileBytes);
        if (bytes == null) return;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) values[p.Name] = v;
                else if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: <= MaxTextLength } t) texts[p.Name] = t;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            // Bad UTF-8 in a name surfaces as InvalidOperationException (or a decoder's ArgumentException) on reading it.
            // A broken settings file reads as defaults; the next write replaces it whole.
            values.Clear();
            texts.Clear();
        }
    }
}
