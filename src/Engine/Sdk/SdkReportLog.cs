using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Engine.Core;

namespace Engine.Sdk;

/// <summary>
/// Where the SDK stand-ins report: every call becomes one JSON line in <c>analytics.jsonl</c> in the state folder,
/// so a player or a tester can read exactly what would have gone out. Nothing is ever sent anywhere.
/// </summary>
/// <remarks>
/// A line looks like
/// <c>{"time":"2025-01-01T12:00:00.000Z","session":12.5,"sdk":"analytics","kind":"design","name":"AppLaunch","value":1,"parameters":{}}</c>.
/// Before a line would take the file past <see cref="MaxBytes"/> the file becomes <c>analytics.1.jsonl</c>
/// (replacing the older one) and a new file starts, so the reports never take more than twice that. A write that
/// fails is logged once and the game goes on; the latest reports are also kept in memory (<see cref="Recent"/>),
/// which is all there is when the world has no state folder (tests).
/// </remarks>
public sealed class SdkReportLog
{
    public const string FileName = "analytics.jsonl";
    public const string PreviousFileName = "analytics.1.jsonl";
    public const long DefaultMaxBytes = 4L * 1024 * 1024;
    public const int RecentCapacity = 512;

    private readonly Log _log;
    private readonly GameTime _time;
    private readonly TimeProvider _clock;
    private readonly List<SdkReport> _recent = new();
    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private long _fileLength = -1;
    private bool _failureReported;

    /// <param name="folder">The state folder; null keeps the reports in memory only.</param>
    public SdkReportLog(string? folder, Log log, GameTime time, TimeProvider clock, long maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        _log = log;
        _time = time;
        _clock = clock;
        MaxBytes = maxBytes;
        if (folder is not null)
        {
            FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
            PreviousFilePath = Path.Combine(Path.GetFullPath(folder), PreviousFileName);
        }
    }

    /// <summary>The report file, or null when reports stay in memory.</summary>
    public string? FilePath { get; }

    /// <summary>The file the previous reports were rotated into, or null.</summary>
    public string? PreviousFilePath { get; }

    public long MaxBytes { get; }

    /// <summary>The latest reports, oldest first (at most <see cref="RecentCapacity"/>).</summary>
    public IReadOnlyList<SdkReport> Recent => _recent;

    /// <summary>Every report made in this world, including those no longer in <see cref="Recent"/>.</summary>
    public long Count { get; private set; }

    /// <summary>
    /// A secret as it may appear in a report: stars, and the last four characters of a long one so two keys can be
    /// told apart. Null or empty stays empty (an unset key shows as unset).
    /// </summary>
    public static string Mask(string? secret)
    {
        if (string.IsNullOrEmpty(secret))
        {
            return string.Empty;
        }

        return secret.Length >= 12 ? "****" + secret[^4..] : "****";
    }

    /// <summary>Records one SDK call and appends its line to the file.</summary>
    public SdkReport Append(string sdk, string kind, string? name = null, double? value = null, params ReadOnlySpan<SdkParameter> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(sdk);
        ArgumentException.ThrowIfNullOrEmpty(kind);
        var shown = new SdkParameter[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            shown[i] = p.Secret ? new SdkParameter(p.Key, Mask(p.Value)) : p with { Value = p.Value ?? string.Empty };
        }

        var time = _clock.GetUtcNow();
        double session = Math.Round(_time.UnscaledTimeAsDouble, 3);
        _buffer.ResetWrittenCount();
        using (var json = new Utf8JsonWriter(_buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteNumber("session", session);
            json.WriteString("sdk", sdk);
            json.WriteString("kind", kind);
            json.WriteString("name", name);
            WriteValue(json, value);
            json.WriteStartObject("parameters");
            foreach (var p in shown)
            {
                json.WriteString(p.Key, p.Value);
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        string line = System.Text.Encoding.UTF8.GetString(_buffer.WrittenSpan);
        var report = new SdkReport(time, session, sdk, kind, name, value, shown, line);
        Remember(report);
        WriteLine();
        return report;
    }

    // JSON has no NaN or infinity; such a value is kept readable as text instead of failing the report.
    private static void WriteValue(Utf8JsonWriter json, double? value)
    {
        if (value is not { } v)
        {
            json.WriteNull("value");
        }
        else if (double.IsFinite(v))
        {
            json.WriteNumber("value", v);
        }
        else
        {
            json.WriteString("value", v.ToString(CultureInfo.InvariantCulture));
        }
    }

    private void Remember(SdkReport report)
    {
        Count++;
        if (_recent.Count == RecentCapacity)
        {
            _recent.RemoveAt(0);
        }

        _recent.Add(report);
    }

    private void WriteLine()
    {
        if (FilePath is null)
        {
            return;
        }

        _buffer.Write("\n"u8);
        var bytes = _buffer.WrittenSpan;
        try
        {
            if (_fileLength < 0)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                if (Path.Exists(FilePath) && !Storage.BoundedFile.IsRegularFile(FilePath))
                {
                    // Appending to a named pipe would wait for a reader for ever: the report starts a new file.
                    string aside = FilePath + ".not-a-file-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
                    _log.Warning($"SDK reports: {FilePath} is not a regular file; moved aside as {aside}");
                    File.Move(FilePath, aside);
                }

                _fileLength = File.Exists(FilePath) ? new FileInfo(FilePath).Length : 0;
            }

            if (_fileLength > 0 && _fileLength + bytes.Length > MaxBytes)
            {
                File.Move(FilePath, PreviousFilePath!, overwrite: true);
                _fileLength = 0;
            }

            using (var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
            {
                stream.Write(bytes);
            }

            _fileLength += bytes.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Someone may have moved or grown the file meanwhile: measure it again on the next write.
            _fileLength = -1;
            if (!_failureReported)
            {
                _failureReported = true;
                _log.Warning($"SDK reports cannot be written to {FilePath} ({e.Message}); they are kept in memory only for now.");
            }
        }
    }
}
