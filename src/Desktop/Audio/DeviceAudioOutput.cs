using Engine.Audio;
using Engine.Core;
using Raylib_cs;

namespace Desktop.Audio;

/// <summary>
/// Plays the game's own mix through one raylib audio stream: every frame's samples join a queue, and whenever the
/// stream has played one of its two buffers, the next buffer's worth leaves the queue for it. What is heard is
/// what a WAV file of the run holds. If the device falls behind (a stall), the oldest queued sound is dropped so
/// the sound never lags the picture by more than a few buffers; if the game falls behind, the stream waits.
/// </summary>
internal sealed unsafe class DeviceAudioOutput : IAudioOutput, IDisposable
{
    // About 23 ms a buffer, two in the stream: short enough that a pop lands with its star.
    private const int BufferSamples = 1024;
    private const int MaxQueued = 6 * BufferSamples;

    // A device that "plays" at once (a null sink) is still fed no more than this many buffers a frame.
    private const int MaxBuffersPerWrite = 4;

    private readonly short[] _queue = new short[8 * BufferSamples];
    private readonly short[] _buffer = new short[BufferSamples];
    private AudioStream _stream;
    private int _head;
    private int _count;
    private int _buffersSent;

    private DeviceAudioOutput(AudioStream stream) => _stream = stream;

    /// <summary>The stream on the open device, or null without one.</summary>
    public static DeviceAudioOutput? Open(AudioDevice device, Log log)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (!device.Ready)
        {
            return null;
        }

        Raylib.SetAudioStreamBufferSizeDefault(BufferSamples);
        var stream = Raylib.LoadAudioStream(AudioSystem.SampleRate, 16, 1);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            log.Info("the sound device refused a stream: the game runs silent");
            return null;
        }

        return new DeviceAudioOutput(stream);
    }

    public void Write(ReadOnlySpan<float> samples)
    {
        foreach (float x in samples)
        {
            if (_count == _queue.Length)
            {
                _head = (_head + 1) % _queue.Length;
                _count--;
            }

            _queue[(_head + _count) % _queue.Length] = (short)MathF.Round(Math.Clamp(x, -1f, 1f) * short.MaxValue);
            _count++;
        }

        while (_count > MaxQueued)
        {
            _head = (_head + 1) % _queue.Length;
            _count--;
        }

        Feed();
    }

    public void Dispose()
    {
        if (_stream.Buffer != 0)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _stream = default;
        }
    }

    private void Feed()
    {
        for (int sent = 0; sent < MaxBuffersPerWrite && _count >= BufferSamples && Raylib.IsAudioStreamProcessed(_stream); sent++)
        {
            for (int i = 0; i < BufferSamples; i++)
            {
                _buffer[i] = _queue[_head];
                _head = (_head + 1) % _queue.Length;
            }

            _count -= BufferSamples;
            fixed (short* data = _buffer)
            {
                Raylib.UpdateAudioStream(_stream, data, BufferSamples);
            }

            // Both buffers are full before the stream starts, so it does not begin on a gap.
            if (++_buffersSent == 2)
            {
                Raylib.PlayAudioStream(_stream);
            }
        }
    }
}
