/*
 * Keeps typed settings in a dictionary and saves them as a JSON file with one section per kind of
 * value. A setter updates memory and arms a one-shot timer; the timer, Flush and Dispose all end
 * in WriteIfDirty, which takes a snapshot and writes it. Two locks split the work: gate guards the
 * values and the flags, writeGate keeps writers in line and is taken first when both are needed.
 * The disk is written outside gate, so a slow disk does not hold up getters and setters. The
 * constructor loads the file, and a file it cannot use is moved aside.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Desktop.Platform;

/// <summary>
/// The settings store of a desktop install: values live in memory and are written as one JSON file,
/// atomically, at most once per <see cref="MinimumWriteInterval"/> from a timer, and at once on <see cref="Flush"/>.
/// A write every frame therefore costs a dictionary update; an unchanged value costs nothing.
/// </summary>
public sealed class JsonSettingsStore : ISettingsStore, IDisposable
{
    public const string FileName = "settings.json";
    public static readonly TimeSpan MinimumWriteInterval = TimeSpan.FromMilliseconds(250);

    private enum Kind : byte { Int, Float, String }

    /// <summary>
    /// The fields that do not belong to the kind stay 0 or null, which lets Set compare all of them
    /// without looking at the kind first.
    /// </summary>
    private readonly record struct Value(Kind Kind, int Int, float Float, string? String);

    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards values, dirty, scheduled and disposed. Do not take writeGate while holding it, as
    /// WriteIfDirty takes them in the other order.
    /// </summary>
    private readonly Lock gate = new();
    /// <summary>
    /// Held for a whole write, since buffer and json are shared and the written span must stay
    /// intact until it is on disk. The lock is re-entrant, which Dispose relies on.
    /// </summary>
    private readonly Lock writeGate = new();
    private readonly ArrayBufferWriter<byte> buffer = new(4096);
    private readonly Utf8JsonWriter json;
    private readonly ILog log;
    private readonly ITimer timer;
    private readonly TimeSpan interval;
    /// <summary>
    /// True while memory holds changes that no snapshot has taken, or whose write failed.
    /// </summary>
    private bool dirty;
    private bool scheduled;
    private bool lastWriteFailed;
    private bool disposed;
    private int writes;

    public JsonSettingsStore(string folder, ILog log, TimeProvider? time = null, TimeSpan? interval = null)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        this.log = log;
        this.interval = interval ?? MinimumWriteInterval;
        // Relaxed escaping keeps accents readable for someone opening the file; it is never embedded in HTML.
        json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        // Created idle; MarkDirty arms it for a single shot. Load fills the values without marking
        // them dirty, so starting up causes no write.
        timer = (time ?? TimeProvider.System).CreateTimer(_ => WriteIfDirty(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        Load();
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>How many times the file was replaced on disk since this store was created.</summary>
    public int WriteCount => Volatile.Read(ref writes);

    /// <summary>
    /// A key stored as another kind counts as missing: after SetFloat("a", 2), GetInt("a", 7)
    /// returns 7, though HasKey("a") is true.
    /// </summary>
    public int GetInt(string key, int defaultValue)
    {
        lock (gate)
            return values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        lock (gate)
            return values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        lock (gate)
            return values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.String ?? "" : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (gate)
            return values.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0, WellFormed(value ?? "")));

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (values.Remove(key))
                MarkDirty();
        }
    }

    public void Flush() => WriteIfDirty();

    public void Dispose()
    {
        lock (writeGate)
        {
            // Pending changes go out first, because once disposed is set WriteIfDirty returns
            // without writing. Holding writeGate throughout keeps a timer callback from using the
            // JSON writer while it is being disposed.
            WriteIfDirty();
            lock (gate)
                disposed = true;
            timer.Dispose();
            json.Dispose();
        }
    }

    // Text typed or pasted can hold a lone surrogate, which JSON cannot carry; it becomes U+FFFD.
    private static string WellFormed(string value)
    {
        for (var i = 0; i < value.Length; i++)
        {
            if (!char.IsSurrogate(value[i]))
                continue;
            if (char.IsHighSurrogate(value[i]) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                i++;
                continue;
            }
            // The UTF-8 round trip replaces lone surrogates and leaves valid pairs alone. Text
            // without lone surrogates never gets here and is returned as the same instance.
            return System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(value));
        }
        return value;
    }

    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // The key becomes a JSON property name, so it needs the same repair as the text values.
        key = WellFormed(key);
        lock (gate)
        {
            // For a new key this has already added a default slot, which looks just like an int 0.
            // Without the test of existed, a first SetInt("a", 0) would pass for unchanged and not
            // be saved. The reference is good only until the dictionary next changes, so it stays
            // under the gate.
            ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(values, key, out var existed);
            // Same kind and same bits: nothing to write (float compared bitwise so NaN settles too).
            if (existed && slot.Kind == value.Kind && slot.Int == value.Int
                && BitConverter.SingleToInt32Bits(slot.Float) == BitConverter.SingleToInt32Bits(value.Float)
                && string.Equals(slot.String, value.String, StringComparison.Ordinal))
                return;
            slot = value;
            MarkDirty();
        }
    }

    // Called under the gate.
    private void MarkDirty()
    {
        dirty = true;
        // Only the first change of a burst arms the timer; later ones do not push it back. With
        // 250 ms, changes at 0, 100 and 200 ms share one write at about 250 ms.
        if (!scheduled && !disposed)
        {
            scheduled = true;
            timer.Change(interval, Timeout.InfiniteTimeSpan);
        }
    }

    private void WriteIfDirty()
    {
        lock (writeGate)
        {
            try
            {
                lock (gate)
                {
                    // Cleared even when there is nothing to write, so that the next change can arm
                    // the timer again.
                    scheduled = false;
                    if (!dirty || disposed)
                        return;
                    Serialize();
                    // Cleared in the same lock as the snapshot: a change made during the disk
                    // write sets it again and gets a write of its own. If Serialize throws, it
                    // stays set.
                    dirty = false;
                }
                Directory.CreateDirectory(Folder);
                AtomicFile.Write(FilePath, buffer.WrittenSpan);
                Interlocked.Increment(ref writes);
                lastWriteFailed = false;
            }
            catch (Exception e)
            {
                // Keep the values and try again later; say so once per failure streak. Nothing escapes:
                // this also runs on the timer's thread, where an exception would end the process.
                if (!lastWriteFailed)
                    log.Error($"Settings could not be saved to {FilePath}: {e.Message}");
                lastWriteFailed = true;
                // Re-arms the timer, so a failed save is tried again after each interval, with the
                // values current by then, even if no setter is called.
                lock (gate)
                    MarkDirty();
            }
        }
    }

    // Called under the gate; the buffer is reused so a steady stream of writes allocates little.
    private void Serialize()
    {
        buffer.ResetWrittenCount();
        // Also drops whatever state a serialization that broke off midway left in the writer.
        json.Reset(buffer);
        json.WriteStartObject();
        json.WriteNumber("version", 1);
        WriteSection("ints", Kind.Int);
        WriteSection("floats", Kind.Float);
        WriteSection("strings", Kind.String);
        json.WriteEndObject();
        // Moves the writer's pending bytes into the buffer; without it WrittenSpan would lack the
        // end of the document.
        json.Flush();
    }

    private void WriteSection(string name, Kind kind)
    {
        // The section carries the kind, which the number alone cannot: an int 1 and a float 1 are
        // both written as 1.
        json.WriteStartObject(name);
        foreach (var (key, v) in values)
        {
            if (v.Kind != kind)
                continue;
            json.WritePropertyName(key);
            switch (kind)
            {
                case Kind.Int:
                    json.WriteNumberValue(v.Int);
                    break;
                case Kind.Float when float.IsFinite(v.Float):
                    json.WriteNumberValue(v.Float);
                    break;
                // JSON has no number for NaN or the infinities and the writer throws on them, so
                // they go out as text, which ReadSection parses back.
                case Kind.Float:
                    json.WriteStringValue(v.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    json.WriteStringValue(v.String);
                    break;
            }
        }
        json.WriteEndObject();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
                return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"could not be read ({e.Message})");
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(bytes);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new JsonException("not an object");
            // Filled apart from values, so one bad entry leaves the store empty rather than half
            // loaded. A name found in several sections takes the last one read: strings over
            // floats over ints.
            var loaded = new Dictionary<string, Value>(StringComparer.Ordinal);
            ReadSection(root, "ints", Kind.Int, loaded);
            ReadSection(root, "floats", Kind.Float, loaded);
            ReadSection(root, "strings", Kind.String, loaded);
            lock (gate)
            {
                foreach (var (key, v) in loaded)
                    values[key] = v;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            SetAside($"is not valid ({e.Message})");
        }
    }

    /// <summary>
    /// A missing section is skipped. An entry of the wrong type, such as 1.5 among the ints or null
    /// among the strings, throws, and Load then sets the whole file aside.
    /// </summary>
    private static void ReadSection(JsonElement root, string name, Kind kind, Dictionary<string, Value> into)
    {
        if (!root.TryGetProperty(name, out var section))
            return;
        foreach (var property in section.EnumerateObject())
        {
            var e = property.Value;
            into[property.Name] = kind switch
            {
                Kind.Int => new Value(Kind.Int, e.GetInt32(), 0, null),
                Kind.Float => new Value(Kind.Float, 0,
                    e.ValueKind == JsonValueKind.String
                        ? float.Parse(e.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                        : e.GetSingle(), null),
                _ => new Value(Kind.String, 0, 0, e.GetString() ?? throw new FormatException($"{property.Name} is not a text")),
            };
        }
    }

    // The bad file is kept for a human to look at; the game goes on with defaults.
    private void SetAside(string reason)
    {
        // The UTC time to the second keeps earlier bad files apart; a second one within the same
        // second replaces the first.
        var aside = $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}";
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            log.Error($"Settings file {FilePath} {reason}; moved to {aside}, starting with defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Settings file {FilePath} {reason} and could not be moved aside ({e.Message}); starting with defaults.");
        }
    }
}
