using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Stackora.Engine;

/// <summary>
/// Persistent key-value settings of integers, floats and texts, saved explicitly with <see cref="Save"/>.
/// A key holds one value of one type; reading it as another type gives the default. The file is JSON,
/// floats are kept as round-trip text so they come back bit for bit. A corrupt file (bad JSON, a value
/// of the wrong type, one that breaks a rule set with <see cref="LimitFloat"/>, or a file too large to be
/// settings) is set aside and the defaults are used. A file that cannot be read, or that is not a regular
/// file at all (a FIFO, a device), is left exactly as it is: the defaults are used and nothing is saved
/// over it. An unwritable folder turns saving off with one log line, never an exception. Given a
/// <see cref="FileWriter"/> that works in the background, <see cref="Save"/> hands the write to its worker
/// and returns at once; <see cref="Flush"/> waits for it.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>Larger than any settings file this store writes by far; a bigger one is not read.</summary>
    public const long MaxFileBytes = 1 << 20;

    private const int FormatVersion = 1;
    private const string IntSection = "int";
    private const string FloatSection = "float";
    private const string StringSection = "string";

    private enum Kind : byte { Int, Float, String }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;

        private Entry(Kind kind, int i, float f, string? s)
        {
            Kind = kind;
            Int = i;
            Float = f;
            Text = s;
        }

        public static Entry Of(int value) => new(Kind.Int, value, 0f, null);
        public static Entry Of(float value) => new(Kind.Float, 0, value, null);
        public static Entry Of(string value) => new(Kind.String, 0, 0f, value);
    }

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FloatRule> _floatRules = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly Log _log;
    private readonly Func<string, byte[]> _read;
    private readonly FileWriter? _writer;
    private bool _dirty;
    // A save was handed to the writer and has not taken the values yet.
    private bool _saveQueued;
    private bool _saveFailureReported;
    private bool _canSave;
    // Set when the file must be left as it is: a read-only folder, a file that could not be read.
    private bool _keepFile;
    // The values came from the file on disk and nothing has been saved since.
    private bool _fromFile;

    /// <param name="filePath">The settings file; null keeps the settings in memory only.</param>
    /// <param name="readOnly">Read the file but never write it (its folder cannot be written).</param>
    /// <param name="writer">Writes the file; null writes it on the thread that saves.</param>
    public SettingsStore(string? filePath, Log log, bool readOnly = false, FileWriter? writer = null)
        : this(filePath, log, readOnly, ReadBounded, writer)
    {
    }

    /// <param name="read">Reads the file's bytes; a test puts a failure here that root would not meet.</param>
    internal SettingsStore(string? filePath, Log log, bool readOnly, Func<string, byte[]> read, FileWriter? writer = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(read);
        _log = log;
        _read = read;
        _writer = writer;
        FilePath = filePath is null ? null : Path.GetFullPath(filePath);
        _keepFile = readOnly;
        if (FilePath != null) Load(FilePath);
        _canSave = FilePath != null && !_keepFile;
    }

    public string? FilePath { get; }

    /// <summary>
    /// False for a memory-only store, a read-only one, one whose file is left alone because it could not be read,
    /// and after a save that failed; true again once a save succeeds.
    /// </summary>
    public bool CanSave
    {
        get { lock (_gate) return _canSave; }
    }

    /// <summary>
    /// Allows only finite values from <paramref name="min"/> to <paramref name="max"/> for a float key. A stored
    /// value outside them is refused as a corrupt file is (the file set aside, the defaults used, one log line),
    /// also when the file was read before the rule was set; a value set outside them is not stored.
    /// </summary>
    public void LimitFloat(string key, float min, float max = float.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!float.IsFinite(min) || !float.IsFinite(max) || min > max)
            throw new ArgumentOutOfRangeException(nameof(min), $"the limits must be finite and in order, got {min} and {max}");
        lock (_gate)
        {
            var rule = new FloatRule(min, max);
            _floatRules[key] = rule;
            if (!_values.TryGetValue(key, out Entry e) || e.Kind != Kind.Float || rule.Allows(e.Float)) return;
            string problem = Refusal(key, e.Float, rule);
            _values.Clear();
            _dirty = false;
            if (_fromFile && FilePath != null) SetAside(FilePath, "is corrupt (" + problem + ")");
            else _log.Write("settings " + problem + "; using the default");
            _fromFile = false;
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(key)) _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _dirty = true;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out Entry e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _values.TryGetValue(key, out Entry e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out Entry e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, Entry.Of(value));

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_floatRules.TryGetValue(key, out FloatRule rule) && !rule.Allows(value))
            {
                // Stored, it would make the whole file refused at the next start.
                _log.Write("settings " + Refusal(key, value, rule) + "; not stored");
                return;
            }
        }
        Set(key, Entry.Of(value));
    }

    public void SetString(string key, string value) => Set(key, Entry.Of(value ?? string.Empty));

    /// <summary>
    /// Writes the settings to disk atomically when anything changed since the last load or save: at once, or on the
    /// writer's worker when the store has one (saves asked for before it begins are one write of the newest values).
    /// Never throws: the first failure is logged as "settings will not be saved: ..." and later ones are silent.
    /// </summary>
    public void Save()
    {
        if (_writer is null)
        {
            lock (_gate)
            {
                if (FilePath is null || !_dirty || _keepFile) return;
                try
                {
                    AtomicFile.WriteAllBytes(FilePath, Serialize());
                    _dirty = false;
                    Saved();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Failed(e);
                }
            }
            return;
        }
        lock (_gate)
        {
            if (FilePath is null || !_dirty || _keepFile || _saveQueued) return;
            _saveQueued = true;
        }
        _writer.Replace(FilePath, WriteQueued, durable: true, SaveFinished);
    }

    /// <summary>Waits until every save asked for so far is on disk (or has failed and said so).</summary>
    public void Flush() => _writer?.Flush();

    // On the writer's worker, when the write begins: the values as they are now.
    private void WriteQueued(Stream to)
    {
        byte[] bytes;
        lock (_gate)
        {
            _saveQueued = false;
            bytes = Serialize();
            _dirty = false;
        }
        to.Write(bytes);
    }

    private void SaveFinished(Exception? failure)
    {
        lock (_gate)
        {
            if (failure is null)
            {
                Saved();
                return;
            }
            // Not on disk: a later save tries again (also when the write failed before it took the values).
            _dirty = true;
            _saveQueued = false;
            Failed(failure);
        }
    }

    private void Saved()
    {
        _canSave = true;
        _fromFile = false;
    }

    private void Failed(Exception e)
    {
        _canSave = false;
        if (_saveFailureReported) return;
        _saveFailureReported = true;
        _log.Write("settings will not be saved: " + FilePath + " cannot be written (" + e.Message + ")");
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = entry;
            _dirty = true;
        }
    }

    private byte[] Serialize()
    {
        var keys = new List<string>(_values.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        // Relaxed escaping keeps accented names readable; quotes and control characters are still escaped.
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var w = new Utf8JsonWriter(buffer, options))
        {
            w.WriteStartObject();
            w.WriteString("format", "stackora-settings");
            w.WriteNumber("version", FormatVersion);
            WriteSection(w, IntSection, Kind.Int, keys);
            WriteSection(w, FloatSection, Kind.Float, keys);
            WriteSection(w, StringSection, Kind.String, keys);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void WriteSection(Utf8JsonWriter w, string name, Kind kind, List<string> keys)
    {
        w.WriteStartObject(name);
        foreach (string key in keys)
        {
            Entry e = _values[key];
            if (e.Kind != kind) continue;
            switch (kind)
            {
                case Kind.Int: w.WriteNumber(key, e.Int); break;
                // Text rather than a JSON number: "R" round-trips exactly and also covers NaN and infinities.
                case Kind.Float: w.WriteString(key, e.Float.ToString("R", CultureInfo.InvariantCulture)); break;
                default: w.WriteString(key, e.Text); break;
            }
        }
        w.WriteEndObject();
    }

    private void Load(string path)
    {
        // Looked at before opening: a FIFO would block the open, a device would read without end.
        PathFacts facts = PathProbe.Of(path, followLinks: true);
        switch (facts.Kind)
        {
            case PathKind.Missing:
                return; // first start
            case PathKind.Fifo or PathKind.Device or PathKind.Socket:
                LeaveAlone(path, "is " + facts.Described + ", not a regular file");
                return;
            case PathKind.Folder:
                SetAside(path, "is a folder, not a file");
                return;
            case PathKind.File when facts.Length > MaxFileBytes:
                SetAside(path, "is too large for a settings file (" + Bytes(facts.Length) + ")");
                return;
            case PathKind.File:
                break;
            default:
                LeaveAlone(path, "could not be examined (" + facts.Error + ")");
                return;
        }

        byte[] bytes;
        try
        {
            bytes = _read(path);
        }
        catch (FileTooLargeException)
        {
            // It grew after it was looked at.
            SetAside(path, "is too large for a settings file (more than " + MaxFileBytes.ToString(CultureInfo.InvariantCulture) + " bytes)");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Not corrupt: it may read fine next time (a permission put right, a disk back). Nothing may replace it.
            LeaveAlone(path, "could not be read (" + e.Message + ")");
            return;
        }

        var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
        string? problem = Parse(bytes, loaded);
        if (problem != null)
        {
            SetAside(path, "is corrupt (" + problem + ")");
            return;
        }
        foreach (KeyValuePair<string, Entry> pair in loaded) _values[pair.Key] = pair.Value;
        _fromFile = true;
    }

    // The file stays as it is and is never saved over in this run.
    private void LeaveAlone(string path, string what)
    {
        _keepFile = true;
        Report(path, what + "; using defaults; it was left as it is and settings will not be saved in this run");
    }

    private void Report(string path, string what) => _log.Write("settings file " + path + " " + what);

    private static string Bytes(long n) =>
        n.ToString(CultureInfo.InvariantCulture) + " bytes, at most " + MaxFileBytes.ToString(CultureInfo.InvariantCulture);

    // At most one byte more than the limit is read, so a file that grew after it was looked at cannot fill the memory.
    private static byte[] ReadBounded(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        var buffer = new byte[(int)Math.Min(MaxFileBytes + 1, Math.Max(stream.Length, 0) + 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > MaxFileBytes) throw new FileTooLargeException();
                Array.Resize(ref buffer, (int)Math.Min(MaxFileBytes + 1, (long)buffer.Length * 2));
            }
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > MaxFileBytes) throw new FileTooLargeException();
        return total == buffer.Length ? buffer : buffer[..total];
    }

    private sealed class FileTooLargeException() : IOException("the file is too large");

    private readonly record struct FloatRule(float Min, float Max)
    {
        public bool Allows(float value) => float.IsFinite(value) && value >= Min && value <= Max;

        public string Expected => Max == float.MaxValue
            ? "a finite number of at least " + Min.ToString("R", CultureInfo.InvariantCulture)
            : "a finite number from " + Min.ToString("R", CultureInfo.InvariantCulture) + " to " + Max.ToString("R", CultureInfo.InvariantCulture);
    }

    private static string Refusal(string key, float value, FloatRule rule) =>
        "\"" + FloatSection + "\" value " + Quote(key) + " is " + value.ToString("R", CultureInfo.InvariantCulture) + ", expected " + rule.Expected;

    // Fills `into` from the file's bytes; returns what is wrong with them, or null when they are good.
    private static string? Parse(byte[] bytes, Dictionary<string, Entry> into)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..];
        var options = new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, options);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "the top level is not an object";
            if (root.TryGetProperty("version", out JsonElement version)
                && (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v) || v != FormatVersion))
                return "unknown format version " + version.GetRawText();

            foreach (JsonProperty section in root.EnumerateObject())
            {
                Kind kind;
                switch (section.Name)
                {
                    case IntSection: kind = Kind.Int; break;
                    case FloatSection: kind = Kind.Float; break;
                    case StringSection: kind = Kind.String; break;
                    default: continue; // room for later additions
                }
                if (section.Value.ValueKind != JsonValueKind.Object) return "\"" + section.Name + "\" is not an object";
                foreach (JsonProperty item in section.Value.EnumerateObject())
                {
                    if (!TryRead(kind, item.Value, out Entry entry))
                        return "\"" + section.Name + "\" value " + Quote(item.Name) + " is " + item.Value.GetRawText();
                    into[item.Name] = entry;
                }
            }
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // InvalidOperationException: an escaped lone surrogate, which .NET strings cannot take from JSON.
            return e.Message;
        }
    }

    private static bool TryRead(Kind kind, JsonElement value, out Entry entry)
    {
        entry = default;
        switch (kind)
        {
            case Kind.Int:
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int i)) return false;
                entry = Entry.Of(i);
                return true;
            case Kind.Float:
                float f;
                // A plain number is accepted too, for a file edited by hand.
                if (value.ValueKind == JsonValueKind.Number) { if (!value.TryGetSingle(out f)) return false; }
                else if (value.ValueKind != JsonValueKind.String
                         || !float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f)) return false;
                entry = Entry.Of(f);
                return true;
            default:
                if (value.ValueKind != JsonValueKind.String) return false;
                entry = Entry.Of(value.GetString()!);
                return true;
        }
    }

    private static string Quote(string key) => key.Length > 40 ? JsonText(key[..40]) + "..." : JsonText(key);

    // A JSON string as the writer makes it: default escaping, a broken surrogate pair (a key cut short) as U+FFFD.
    private static string JsonText(string text)
    {
        var buffer = new ArrayBufferWriter<byte>(text.Length + 8);
        using (var w = new Utf8JsonWriter(buffer)) w.WriteStringValue(text);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    // Moves the bad file out of the way under a new name, so nothing is lost and the next save starts clean.
    private void SetAside(string path, string what)
    {
        if (_keepFile)
        {
            // A read-only folder: nothing can be moved, and nothing will be saved over the file either.
            Report(path, what + "; using defaults; the file was left as it is");
            return;
        }
        string where = AtomicFile.SetAside(path);
        Report(path, what + "; using defaults; " + where);
    }
}
