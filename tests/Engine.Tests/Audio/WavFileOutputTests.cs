/*
 * Runs a world with a WavFileOutput attached and reads the finished file back field by field, then
 * checks that a path that cannot be opened is refused with a message. The output is disposed
 * before the file is read, since the sizes in the header are compared with the final length. Each
 * test works in its own temporary folder, which Dispose deletes afterwards.
 */
using System.Buffers.Binary;
using Engine.Audio;
using Engine.Core;

namespace Engine.Tests.Audio;

public sealed class WavFileOutputTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "driftpaint-wav-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void The_mix_of_a_run_becomes_a_16_bit_mono_wav_with_its_sizes_filled_in()
    {
        // Neither _folder nor "sub" exists yet, so Create has to make the missing folders itself.
        string path = Path.Combine(_folder, "sub", "run.wav");
        var world = new World();
        var output = WavFileOutput.Create(path, out string? problem);
        Assert.Null(problem);
        world.Audio.AddOutput(output!);
        // Ten samples at 0.5 and ten at -1.5, beyond full scale, let the file show both an
        // unchanged level and a limited one.
        var clip = new SoundClip("half", Enumerable.Repeat(0.5f, 10).Concat(Enumerable.Repeat(-1.5f, 10)).ToArray(), loops: true);
        var source = world.Audio.CreateSource(clip);
        source.Play();

        for (int i = 0; i < 30; i++)
        {
            world.Step(1f / 60f);
        }

        output!.Dispose();

        byte[] file = File.ReadAllBytes(path);
        long samples = world.Audio.SamplesRendered;
        Assert.Equal(samples, output.SampleCount);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(file, 0, 4));
        // The RIFF size leaves out the 8 bytes of the tag and of the size itself: 22050 samples
        // make a file of 44 + 44100 = 44144 bytes, and the field holds 44136.
        Assert.Equal(file.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(file, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(20)));   // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(22)));   // mono
        Assert.Equal(AudioSystem.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(file, 36, 4));
        Assert.Equal(samples * 2, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(40)));
        Assert.Equal(44 + samples * 2, file.Length);

        // Late in the run, past the first ramp: the clip's levels, the negative one held within full scale.
        var levels = new HashSet<short>();
        // 200 samples are ten rounds of the 20-sample clip, so both levels occur. 0.5 is stored as
        // 16384.
        for (long i = samples - 200; i < samples; i++)
        {
            levels.Add(BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(44 + (int)(2 * i))));
        }

        Assert.Contains((short)16384, levels);
        Assert.All(levels, l => Assert.True(l == 16384 || l < -26000, $"level {l}"));
    }

    [Fact]
    public void A_path_that_cannot_be_written_is_refused_with_the_reason()
    {
        Directory.CreateDirectory(_folder);
        // An ordinary file stands where the path needs a folder, so the output cannot be opened.
        string blocker = Path.Combine(_folder, "file");
        File.WriteAllText(blocker, "not a folder");

        var output = WavFileOutput.Create(Path.Combine(blocker, "run.wav"), out string? problem);

        Assert.Null(output);
        // Only the start is compared, since the reason after the colon can differ between
        // platforms.
        Assert.StartsWith($"cannot write the sound to '{Path.Combine(blocker, "run.wav")}': ", problem, StringComparison.Ordinal);
    }
}
