using System.Text.Json;
using Halvoren.Engine.Diagnostics;

namespace Halvoren.App.Platform;

/// <summary>
/// Preferences kept as a small JSON object in the data folder. Every write replaces the file
/// atomically (a temporary file renamed over it), so a crash leaves the old or the new version,
/// never half of one. A damaged file is reported in the log and the store starts empty; the
/// damaged copy is kept beside it for inspection.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly ILog _log;

    public FilePreferenceStore(string path, ILog log)
    {
        _path = path;
        _log = log;
        Load();
    }

    public string FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key) => _values.GetValueOrDefault(key);

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        Save();
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            var json = File.ReadAllText(_path);
            var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(json);
            if (parsed is null) throw new JsonException("the file holds no object");
            foreach (var (k, v) in parsed) _values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _values.Clear();
            var kept = _path + ".damaged";
            try { File.Copy(_path, kept, overwrite: true); } catch (Exception) { kept = "(not kept)"; }
            _log.Line($"Preferences file '{_path}' could not be read ({e.Message}); starting with no stored preferences. The damaged copy is {kept}.");
        }
    }

    private void Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var temp = _path + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, _values, Indented);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Line($"Preferences could not be saved to '{_path}': {e.Message}");
        }
    }
}

/// <summary>Preferences in memory only (tests).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    public int Writes { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key) => _values.GetValueOrDefault(key);

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        Writes++;
    }
}
