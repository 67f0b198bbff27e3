using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Rendering;

namespace _Project;

/// <summary>
/// Paints the two coverage textures of a <see cref="ProgressionChecker"/> without touching every pixel of the time
/// texture on every painting.
/// <para>
/// Painting always fills whole rows, so a row of the time texture is normally one colour, kept here as one value.
/// Only "live" rows need work when the texture ages: a row that is clear, or whose value ageing no longer changes
/// (saturated at white, say), is left alone. Ageing updates the live rows' values, and <see cref="EndPass"/> writes
/// the rows that changed, once per painting pass. The coverage texture is written when a row first turns white, and
/// the covered-row count is kept as rows turn.
/// </para>
/// <para>
/// The textures come out exactly, bit for bit, as if every painting had read and written every pixel: the same
/// additions and clamps run in the same order per pixel, and rows never affect each other. Rows that are not one
/// colour (a texture that starts with a picture, or a time texture wider than the coverage texture) are painted and
/// aged pixel by pixel, straight in the texture. During a pass the time texture's uniform rows lag behind; after
/// <see cref="EndPass"/> everything is current.
/// </para>
/// <para>
/// A row painted with the start colour goes through the same colours as every other such row when it ages: the start,
/// then each one the ageing step makes of the one before. Those colours are worked out once, as rows first need them,
/// and a row that has only ever aged from the start keeps its place along them, so ageing it is a step along a table
/// instead of adding and clamping its channels again (the table has room for <see cref="ChainRoom"/> colours; a row
/// that ages past them, or whose colour came from elsewhere, ages by the sums as before).
/// </para>
/// <para>
/// One texture may serve as both (a level that names the same texture twice). The rules then still hold pixel by
/// pixel: a painted row turns white, so the time texture's pixel it checks next is white and never clear; nothing
/// painted is ever new (no dust, no haptic tick), ageing leaves white as it is, and the covered share still counts
/// the white rows, so the level can be won. The one texture is modelled by the time texture's row values, and the
/// covered-row count follows them.
/// </para>
/// <para>
/// Both textures are taken to be this painter's between passes. Changes others make are noticed through
/// <see cref="Texture2D.Version"/> (that is, once they <see cref="Texture2D.Apply"/> them): the next pass then
/// rereads the textures in full.
/// </para>
/// </summary>
internal sealed class TrackCoverage
{
    private readonly Texture2D _track;
    private readonly Texture2D _time;
    private readonly bool _shared;

    private int _trackVersion = -1;
    private int _timeVersion = -1;

    // Coverage texture, per row: pixel 0 counts as white (for progress), and every pixel already holds exactly
    // white (so painting the row again changes nothing).
    private bool[] _countsWhite = [];
    private bool[] _allWhite = [];

    // Time texture, per row: one colour for the whole row (its value here), or mixed (its pixels are the truth).
    private bool[] _mixed = [];
    private Color[] _value = [];

    // Rows whose pixels may still change when the texture ages, with each row's place in the list (-1 for none).
    private int[] _live = [];
    private int _liveCount;
    private int[] _livePlace = [];

    // Uniform rows whose value changed since the texture was last written.
    private int[] _dirty = [];
    private int _dirtyCount;
    private bool[] _isDirty = [];

    private int _paintWidth;

    /// <summary>How many colours of the ageing chain are kept: at the game's ageing a row saturates after 46.</summary>
    internal const int ChainRoom = 256;

    // The ageing chain: _chain[0] is the start colour as stored, each next one the previous aged by _chainAdd, until
    // ageing leaves a colour as it is (_chainEnd, the index of that last colour) or the table's room runs out. Per
    // row, its index along the chain, or -1 for a row whose value is not known to be on it.
    private readonly Color[] _chain = new Color[ChainRoom];
    private int _chainCount;
    private int _chainEnd = -1;
    private Color _chainAdd;
    private bool _chainAddSet;
    private int[] _step = [];

    public TrackCoverage(Texture2D track, Texture2D time)
    {
        _track = track;
        _time = time;
        _shared = ReferenceEquals(track, time);
    }

    /// <summary>Rows of the coverage texture whose first pixel is white.</summary>
    public int CoveredRows { get; private set; }

    /// <summary>Starts a painting pass; rereads both textures if anyone else changed them since the last pass.</summary>
    public void BeginPass()
    {
        if (_track.Version != _trackVersion || _time.Version != _timeVersion)
        {
            Reread();
        }
    }

    /// <summary>
    /// Paints <paramref name="count"/> rows from <paramref name="firstRow"/> on (rows outside the texture go through
    /// its wrap mode): each turns white in the coverage texture, and its clear pixels in the time texture take
    /// <paramref name="start"/>. True when any time pixel was clear, that is, when new track was covered.
    /// </summary>
    public bool Paint(int firstRow, int count, Color start)
    {
        if (_shared)
        {
            for (int i = 0; i < count; i++)
            {
                PaintSharedRow(Wrap(firstRow + i, _track.Height, _track.WrapMode));
            }

            return false;
        }

        var stored = Stored(start);
        if (_chainCount == 0 || !MathUtil.SameBits(_chain[0], stored))
        {
            ResetChain(stored, _chainAdd, _chainAddSet);
        }

        bool newly = false;
        for (int i = 0; i < count; i++)
        {
            int row = firstRow + i;
            PaintCoverageRow(Wrap(row, _track.Height, _track.WrapMode));
            newly |= PaintTimeRow(Wrap(row, _time.Height, _time.WrapMode), stored);
        }

        return newly;
    }

    /// <summary>Adds <paramref name="add"/> to every pixel of the time texture that is not clear.</summary>
    public void Age(Color add)
    {
        if (!_chainAddSet || !MathUtil.SameBits(add, _chainAdd))
        {
            ResetChain(_chainCount > 0 ? _chain[0] : Color.Clear, add, addSet: true);
        }

        for (int k = _liveCount - 1; k >= 0; k--)
        {
            int row = _live[k];
            bool stillLive = _mixed[row] ? AgeMixedRow(row, add) : AgeUniformRow(row, add);
            if (!stillLive)
            {
                RemoveLive(row);
            }
        }
    }

    /// <summary>Ends a painting pass: writes the time texture's rows that changed during it.</summary>
    public void EndPass()
    {
        for (int k = 0; k < _dirtyCount; k++)
        {
            int row = _dirty[k];
            _isDirty[row] = false;
            _time.FillRow(row, _value[row]);
        }

        _dirtyCount = 0;
        _trackVersion = _track.Version;
        _timeVersion = _time.Version;
    }

    private void PaintCoverageRow(int row)
    {
        if (_allWhite[row])
        {
            return;
        }

        _track.FillRow(row, Color.White);
        _allWhite[row] = true;
        if (!_countsWhite[row])
        {
            _countsWhite[row] = true;
            CoveredRows++;
        }
    }

    /// <summary>A row of the one texture both roles share turns white; its pixels were never clear when checked.</summary>
    private void PaintSharedRow(int row)
    {
        if (!_mixed[row] && MathUtil.SameBits(_value[row], Color.White))
        {
            return;
        }

        _track.FillRow(row, Color.White);
        _mixed[row] = false;
        _value[row] = Color.White; // already written; a pending write of the row (if any) now writes white too
        _step[row] = -1;
        AddLive(row); // ageing normally keeps white as it is, and then drops the row from the live ones
        SetCovered(row, true);
    }

    /// <summary>With one shared texture the covered rows change with the time texture's rows.</summary>
    private void SetCovered(int row, bool white)
    {
        if (_countsWhite[row] != white)
        {
            _countsWhite[row] = white;
            CoveredRows += white ? 1 : -1;
        }
    }

    private bool PaintTimeRow(int row, Color start)
    {
        if (!_mixed[row])
        {
            if (!IsClear(_value[row]))
            {
                return false;
            }

            SetUniform(row, start);
            _step[row] = 0; // the chain starts at the colour painted with (Paint keeps it so)
            if (!IsClear(start))
            {
                AddLive(row);
            }

            return true;
        }

        bool newly = false;
        for (int x = 0; x < _paintWidth; x++)
        {
            if (IsClear(_time.GetPixel(x, row)))
            {
                _time.SetPixel(x, row, start);
                newly = true;
            }
        }

        if (newly)
        {
            AddLive(row);
            TryMakeUniform(row);
        }

        return newly;
    }

    /// <summary>False once the row can no longer change: gone clear, or at a value ageing keeps as it is.</summary>
    private bool AgeUniformRow(int row, Color add)
    {
        int step = _step[row];
        if (step >= 0 && (step < _chainCount - 1 || step == _chainEnd || ExtendChain(step)))
        {
            return AgeAlongChain(row, step);
        }

        _step[row] = -1;
        var value = _value[row];
        if (IsClear(value))
        {
            return false;
        }

        var aged = Stored(value + add);
        if (MathUtil.SameBits(aged, value))
        {
            return false;
        }

        SetUniform(row, aged);
        if (_shared)
        {
            SetCovered(row, aged == Color.White);
        }

        return !IsClear(aged);
    }

    private bool AgeMixedRow(int row, Color add)
    {
        bool changed = false;
        for (int x = 0; x < _time.Width; x++)
        {
            var pixel = _time.GetPixel(x, row);
            if (IsClear(pixel))
            {
                continue;
            }

            var aged = Stored(pixel + add);
            if (!MathUtil.SameBits(aged, pixel))
            {
                _time.SetPixel(x, row, aged);
                changed = true;
            }
        }

        if (_shared && changed)
        {
            SetCovered(row, _time.GetPixel(0, row) == Color.White);
        }

        return changed;
    }

    /// <summary>
    /// The row's next colour from the chain: what the sums below give for it, as the chain was made by them. False
    /// as they would return it: the row stopped changing, or went clear.
    /// </summary>
    private bool AgeAlongChain(int row, int step)
    {
        if (step == _chainEnd)
        {
            return false;
        }

        // A clear colour is never aged (nor is it on a chain past its start): the row holds it, and drops out.
        var value = _chain[step];
        if (IsClear(value))
        {
            return false;
        }

        var aged = _chain[step + 1];
        _step[row] = step + 1;
        SetUniform(row, aged);
        if (_shared)
        {
            SetCovered(row, aged == Color.White);
        }

        return !IsClear(aged);
    }

    /// <summary>Works out the chain's colour after <paramref name="last"/>, its last one so far; false when there is no room.</summary>
    private bool ExtendChain(int last)
    {
        if (_chainCount >= ChainRoom || !_chainAddSet)
        {
            return false;
        }

        var value = _chain[last];
        var aged = Stored(value + _chainAdd);
        if (MathUtil.SameBits(aged, value))
        {
            _chainEnd = last;
            return true;
        }

        _chain[_chainCount++] = aged;
        return true;
    }

    /// <summary>
    /// A new start colour or ageing step: the chain begins again, and no row is on it any more, but for rows at a
    /// start that stays when nothing past it was worked out yet (the first painting, before the first ageing).
    /// </summary>
    private void ResetChain(Color start, Color add, bool addSet)
    {
        bool startStays = _chainCount > 0 && MathUtil.SameBits(_chain[0], start);
        if (!startStays || _chainCount > 1)
        {
            Array.Fill(_step, -1);
        }

        _chain[0] = start;
        _chainCount = 1;
        _chainEnd = -1;
        _chainAdd = add;
        _chainAddSet = addSet;
    }

    private void SetUniform(int row, Color value)
    {
        _value[row] = value;
        if (!_isDirty[row])
        {
            _isDirty[row] = true;
            _dirty[_dirtyCount++] = row;
        }
    }

    /// <summary>A mixed row whose pixels have all come to the same colour is handled as one colour from now on.</summary>
    private void TryMakeUniform(int row)
    {
        if (_paintWidth < _time.Width)
        {
            return;
        }

        var first = _time.GetPixel(0, row);
        for (int x = 1; x < _time.Width; x++)
        {
            if (!MathUtil.SameBits(_time.GetPixel(x, row), first))
            {
                return;
            }
        }

        _mixed[row] = false;
        _value[row] = first;
        _step[row] = -1;
    }

    private void AddLive(int row)
    {
        if (_livePlace[row] >= 0)
        {
            return;
        }

        _livePlace[row] = _liveCount;
        _live[_liveCount++] = row;
    }

    private void RemoveLive(int row)
    {
        int place = _livePlace[row];
        int last = _live[--_liveCount];
        _live[place] = last;
        _livePlace[last] = place;
        _livePlace[row] = -1;
    }

    /// <summary>Makes the per-row buffers for the textures' sizes now, at load, so that the first pass allocates nothing.</summary>
    public void SizeBuffers()
    {
        int trackHeight = _track.Height;
        int timeHeight = _time.Height;
        if (_countsWhite.Length != trackHeight)
        {
            _countsWhite = new bool[trackHeight];
            _allWhite = new bool[trackHeight];
        }

        if (_mixed.Length != timeHeight)
        {
            _mixed = new bool[timeHeight];
            _value = new Color[timeHeight];
            _live = new int[timeHeight];
            _livePlace = new int[timeHeight];
            _dirty = new int[timeHeight];
            _isDirty = new bool[timeHeight];
            _step = new int[timeHeight];
            Array.Fill(_step, -1);
        }
    }

    /// <summary>Builds the model from the textures as they are now; a row that is not one colour is kept as mixed.</summary>
    private void Reread()
    {
        SizeBuffers();
        int trackHeight = _track.Height;
        int timeHeight = _time.Height;
        int timeWidth = _time.Width;

        // A coverage texture narrower than the time texture leaves the time texture's last columns unpainted.
        _paintWidth = Math.Min(_track.Width, timeWidth);
        bool wholeRows = _paintWidth == timeWidth;

        var trackPixels = _track.Pixels;
        int trackWidth = _track.Width;
        CoveredRows = 0;
        for (int y = 0; y < trackHeight; y++)
        {
            var row = trackPixels.Slice(y * trackWidth, trackWidth);
            _countsWhite[y] = row[0] == Color.White;
            CoveredRows += _countsWhite[y] ? 1 : 0;
            _allWhite[y] = OneColour(row) && MathUtil.SameBits(row[0], Color.White);
        }

        var timePixels = _time.Pixels;
        _liveCount = 0;
        _dirtyCount = 0;
        for (int y = 0; y < timeHeight; y++)
        {
            var row = timePixels.Slice(y * timeWidth, timeWidth);
            _isDirty[y] = false;
            _livePlace[y] = -1;
            _step[y] = -1;
            bool uniform = wholeRows && OneColour(row);
            _mixed[y] = !uniform;
            _value[y] = row[0];
            if (uniform ? !IsClear(row[0]) : AnyNotClear(row))
            {
                AddLive(y);
            }
        }

        _trackVersion = _track.Version;
        _timeVersion = _time.Version;
    }

    /// <summary>The row a texture reads and writes for row <paramref name="y"/>, as its wrap mode has it.</summary>
    private static int Wrap(int y, int height, TextureWrapMode mode)
    {
        if ((uint)y < (uint)height)
        {
            return y;
        }

        if (mode == TextureWrapMode.Clamp)
        {
            return y < 0 ? 0 : height - 1;
        }

        int m = y % height;
        return m < 0 ? m + height : m;
    }

    /// <summary>Whether every pixel of the row has the same bits: the row equals itself shifted by one pixel.</summary>
    private static bool OneColour(ReadOnlySpan<Color> row)
    {
        var bits = MemoryMarshal.Cast<Color, int>(row);
        return bits[4..].SequenceEqual(bits[..^4]);
    }

    private static bool AnyNotClear(ReadOnlySpan<Color> row)
    {
        foreach (var pixel in row)
        {
            if (!IsClear(pixel))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsClear(Color c) => c == Color.Clear;

    /// <summary>What a texture keeps of a colour written to it: every channel clamped to 0..1.</summary>
    private static Color Stored(Color c) =>
        new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));
}
