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

    // The latest reports as plain entries in a ring made with the log, turned into SdkReport objects only when read:
    // a call (a level's end reports four) then allocates nothing.
    private readonly Entry[] _recent = new Entry[RecentCapacity];
    private readonly RecentReports _recentView;
    private int _recentStart;
    private int _recentCount;
    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private readonly Utf8JsonWriter _json;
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
        _json = new Utf8JsonWriter(_buffer);
        _recentView = new RecentReports(this);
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

    /// <summary>The latest reports, oldest first (at most <see cref="RecentCapacity"/>); each read makes its report.</summary>
    public IReadOnlyList<SdkReport> Recent => _recentView;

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

    /// <summary>Records one SDK call, appends its line to the file and returns it as a report.</summary>
    public SdkReport Append(string sdk, string kind, string? name = null, double? value = null, params ReadOnlySpan<SdkParameter> parameters)
    {
        Record(sdk, kind, name, value, parameters);
        return Report(_recentCount - 1);
    }

    /// <summary>Records one SDK call and appends its line to the file, allocating nothing (the stand-ins' path).</summary>
    internal void Record(string sdk, string kind, string? name = null, double? value = null, params ReadOnlySpan<SdkParameter> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(sdk);
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ref var entry = ref Remember();
        entry.Time = _clock.GetUtcNow();
        entry.Session = Math.Round(_time.UnscaledTimeAsDouble, 3);
        entry.Sdk = sdk;
        entry.Kind = kind;
        entry.Name = name;
        entry.Value = value;
        entry.SetParameters(parameters);
        Render(in entry);
        WriteLine();
    }

    /// <summary>The JSON line of an entry, into the buffer.</summary>
    private void Render(in Entry entry)
    {
        _buffer.ResetWrittenCount();
        var json = _json;
        json.Reset(_buffer);
        json.WriteStartObject();
        Span<char> time = stackalloc char[32];
        entry.Time.UtcDateTime.TryFormat(time, out int timeLength, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        json.WriteString("time", time[..timeLength]);
        json.WriteNumber("session", entry.Session);
        json.WriteString("sdk", entry.Sdk);
        json.WriteString("kind", entry.Kind);
        json.WriteString("name", entry.Name);
        WriteValue(json, entry.Value);
        json.WriteStartObject("parameters");
        for (int i = 0; i < entry.ParameterCount; i++)
        {
            var p = entry.Parameter(i);
            json.WriteString(p.Key, p.Value);
        }

        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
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
            Span<char> text = stackalloc char[32];
            v.TryFormat(text, out int length, default, CultureInfo.InvariantCulture);
            json.WriteString("value", text[..length]);
        }
    }

    /// <summary>The slot of the next entry: the oldest one is dropped once the ring is full.</summary>
    private ref Entry Remember()
    {
        Count++;
        int slot;
        if (_recentCount == RecentCapacity)
        {
            slot = _recentStart;
            _recentStart = (_recentStart + 1) % RecentCapacity;
        }
        else
        {
            slot = (_recentStart + _recentCount) % RecentCapacity;
            _recentCount++;
        }

        return ref _recent[slot];
    }

    /// <summary>The report of the entry at <paramref name="index"/> of <see cref="Recent"/>, made now.</summary>
    private SdkReport Report(int index)
    {
        ref readonly var entry = ref _recent[(_recentStart + index) % RecentCapacity];
        var parameters = new SdkParameter[entry.ParameterCount];
        for (int i = 0; i < parameters.Length; i++)
        {
            parameters[i] = entry.Parameter(i);
        }

        Render(in entry);
        string line = System.Text.Encoding.UTF8.GetString(_buffer.WrittenSpan);
        return new SdkReport(entry.Time, entry.Session, entry.Sdk, entry.Kind, entry.Name, entry.Value, parameters, line);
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

    /// <summary>One call as recorded: its parameters in place (a call has at most a few), the rest in an array.</summary>
    private struct Entry
    {
        private const int InPlace = 4;

        public DateTimeOffset Time;
        public double Session;
        public string Sdk;
        public string Kind;
        public string? Name;
        public double? Value;
        public int ParameterCount;
        private SdkParameter _p0;
        private SdkParameter _p1;
        private SdkParameter _p2;
        private SdkParameter _p3;
        private SdkParameter[]? _more;

        /// <summary>Keeps the parameters as the report shows them: secrets masked, a missing value empty.</summary>
        public void SetParameters(ReadOnlySpan<SdkParameter> parameters)
        {
            ParameterCount = parameters.Length;
            if (parameters.Length > InPlace && (_more is null || _more.Length < parameters.Length - InPlace))
            {
                _more = new SdkParameter[parameters.Length - InPlace];
            }

            for (int i = 0; i < parameters.Length; i++)
            {
                var p = parameters[i];
                var shown = p.Secret ? new SdkParameter(p.Key, Mask(p.Value)) : p with { Value = p.Value ?? string.Empty };
                switch (i)
                {
                    case 0: _p0 = shown; break;
                    case 1: _p1 = shown; break;
                    case 2: _p2 = shown; break;
                    case 3: _p3 = shown; break;
                    default: _more![i - InPlace] = shown; break;
                }
            }
        }

        public readonly SdkParameter Parameter(int i) => i switch
        {
            0 => _p0,
            1 => _p1,
            2 => _p2,
            3 => _p3,
            _ => _more![i - InPlace],
        };
    }

    private sealed class RecentReports(SdkReportLog log) : IReadOnlyList<SdkReport>
    {
        public int Count => log._recentCount;

        public SdkReport this[int index]
        {
            get
            {
                ArgumentOutOfRangeException.ThrowIfNegative(index);
                ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, log._recentCount);
                return log.Report(index);
            }
        }

        public IEnumerator<SdkReport> GetEnumerator()
        {
            for (int i = 0; i < log._recentCount; i++)
            {
                yield return log.Report(i);
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
