/*
 * Tests the voice codec's frames, its sample conversions and the recorder that appends frames to a
 * file. A frame goes from Encode through WriteFrame to disk and returns through ReadFrame and
 * Decode; since frames lie back to back, a reader finds the next one from the length of the one
 * before. Decoded sound is compared by likeness and not sample by sample, because the codec delays
 * and alters it. Files are written to a temporary directory that Dispose removes.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.World.Audio;

public class VoiceRecorderTests : GameTest
{
    readonly string dir = Directory.CreateTempSubdirectory("kiln-voice-").FullName;

    public override void Dispose()
    {
        // The recorder is static and outlives the test, so it is stopped before the directory is
        // deleted.
        AudioRecorder.StopRecord();
        Directory.Delete(dir, true);
        base.Dispose();
    }

    /// <summary>
    /// At 8000 samples a second a 400 Hz tone repeats every 20 samples; its peak is 0.5, half of
    /// full scale.
    /// </summary>
    static float[] Tone(int n, float hz = 400f) => Enumerable.Range(0, n).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * hz * i / 8000)).ToArray();

    // The best normalised correlation of b with a, over the codec's delay.
    static double Likeness(float[] a, float[] b)
    {
        double best = 0;
        // Tries shifts of 0 to 399 samples and keeps the best. The first 400 samples of a are
        // skipped, so inputs of 400 samples or fewer give 0. With 1600 samples each, shift 0
        // compares 1200 pairs and shift 399 compares 801.
        for (int lag = 0; lag < 400; lag++)
        {
            double ab = 0, aa = 0, bb = 0;
            for (int i = 400; i + lag < b.Length && i < a.Length; i++) { ab += a[i] * b[i + lag]; aa += a[i] * a[i]; bb += b[i + lag] * b[i + lag]; }
            // Dividing by both energies makes 1 a perfect match whatever the loudness; the guard
            // keeps silence from dividing by zero.
            if (aa > 0 && bb > 0) best = Math.Max(best, ab / Math.Sqrt(aa * bb));
        }
        return best;
    }

    [Fact]
    public void A_tone_encoded_written_read_and_decoded_keeps_its_length_and_shape()
    {
        var tone = Tone(1600);
        var frame = VoiceCodec.Encode(tone);
        Assert.Equal(1600, frame.sampleCount);
        Assert.InRange(frame.encodedLength, 1, 1599);
        string path = Path.Combine(dir, "r.amr");
        using (var f = File.Create(path))
        {
            VoiceCodec.WriteFrame(f, frame);
            VoiceCodec.WriteFrame(f, VoiceCodec.Encode(Tone(800, 600f)));
        }
        var bytes = File.ReadAllBytes(path);
        // The header starts with two four-byte integers, the encoded length and then the sample
        // count.
        Assert.Equal(frame.encodedLength, BitConverter.ToInt32(bytes, 0));
        Assert.Equal(1600, BitConverter.ToInt32(bytes, 4));
        var back = VoiceCodec.ReadFrame(path, 0)!.Value;
        var second = VoiceCodec.ReadFrame(path, VoiceCodec.HeaderSize + frame.encodedLength)!.Value;
        Assert.Equal(800, second.sampleCount);
        var decoded = VoiceCodec.Decode(back);
        Assert.Equal(1600, decoded.Length);
        Assert.True(Likeness(tone, decoded) > 0.8, "decoded tone does not resemble the input: " + Likeness(tone, decoded));
        // Likeness ignores loudness, so the level is checked on its own against the input's peak
        // of 0.5.
        Assert.True(decoded.Max() is > 0.2f and < 1f);
    }

    /// <summary>
    /// The file has 12 bytes: two integers and four bytes of data. Offset 20 lies past its end and
    /// gets the same answer as -1. In the last row the length fits the file but exceeds one byte
    /// per sample, which is refused too.
    /// </summary>
    [Theory]
    [InlineData(-1, 10, 4, "no frame header there")]
    [InlineData(0, -5, 4, "a negative frame length -5")]
    [InlineData(0, 100, 4, "a frame length 100 past the end of the file")]
    [InlineData(0, 4, -2, "a negative sample count -2")]
    [InlineData(20, 4, 4, "no frame header there")]
    [InlineData(0, 4, 1 << 30, "a sample count 1073741824 too large")]
    [InlineData(0, 4, 2, "a frame length 4 beyond its sample count 2")]
    public void Malformed_record_files_are_refused_naming_file_and_offset(long offset, int encodedLength, int sampleCount, string why)
    {
        string path = Path.Combine(dir, "bad.amr");
        var ms = new MemoryStream();
        ms.Write(BitConverter.GetBytes(encodedLength));
        ms.Write(BitConverter.GetBytes(sampleCount));
        ms.Write(new byte[4]);
        File.WriteAllBytes(path, ms.ToArray());
        Assert.Null(VoiceCodec.ReadFrame(path, offset));
        Assert.Equal([$"VoiceCodec::ReadFrame {path} at {offset}: {why}"], Errors);
    }

    /// <summary>
    /// Output i takes input i * inputLength / outputLength, rounded down: from 4 to 2 samples that
    /// is 0 and 2, giving 1 and 3. An empty input gives zeros.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 1, 2, 3, 4 }, 2, new float[] { 1, 3 })]
    [InlineData(new float[] { 1, 2 }, 4, new float[] { 1, 1, 2, 2 })]
    [InlineData(new float[] { 1, 2, 3 }, 3, new float[] { 1, 2, 3 })]
    [InlineData(new float[0], 3, new float[] { 0, 0, 0 })]
    [InlineData(new float[] { 1 }, 0, new float[0])]
    public void Resampling_takes_the_nearest_lower_sample(float[] input, int length, float[] expected)
    {
        // Filled with 9 so that an element Resample leaves untouched shows up.
        var output = Enumerable.Repeat(9f, length).ToArray();
        VoiceCodec.Resample(input, output);
        Assert.Equal(expected, output);
    }

    [Fact]
    public void Sixteen_bit_conversion_clamps_and_truncates()
    {
        var s = new short[4];
        VoiceCodec.FloatToShort([0.5f, -2f, 2f, -0.00001f], s);
        // 0.5 * 32767 is 16383.5 and loses its fraction. -2 reaches -32768, which a clamp to -1
        // before scaling would not. The tiny negative value becomes 0, where rounding down would
        // give -1.
        Assert.Equal(new short[] { 16383, -32768, 32767, 0 }, s);
        var shortOut = new short[1];
        VoiceCodec.FloatToShort([0.5f, 0.5f], shortOut);     // output too short: nothing
        Assert.Equal(new short[] { 0 }, shortOut);
        var f = new float[1];
        VoiceCodec.ShortToFloat([32767], f);
        Assert.Equal(1f, f[0]);
    }

    [Fact]
    public void The_recorder_stubs_and_a_chunk_appended_to_the_record_file()
    {
        Application.UserDataFolder = dir;
        AudioRecorder.Setup();
        // The second Setup must not add another recorder object; Assert.Single below checks it.
        AudioRecorder.Setup();
        Assert.Equal(AudioRecorder.ObjectName, Assert.Single(GameObject.FindAll<AudioRecorder>()).GameObject.Name);
        Assert.EndsWith(Path.Combine("record", "record.amr"), AudioRecorder.RecordPath);
        Assert.False(AudioRecorder.StartRecord());
        Assert.False(AudioRecorder.PlayRecord(AudioRecorder.RecordPath));
        AudioRecorder.SetRecordData(8000, 800);
        // 2000 samples hold two chunks of 800, and the 400 left over make the third capture return
        // false.
        AudioRecorder.Source!.Clip = WaveFile.MakeClip("mic", Tone(2000), 8000);
        Assert.True(AudioRecorder.CaptureChunk());
        Assert.True(AudioRecorder.CaptureChunk());
        Assert.False(AudioRecorder.CaptureChunk());          // 400 samples left: no full chunk
        Assert.Equal(AudioRecorder.RecordPath, AudioRecorder.StopRecord());
        var first = VoiceCodec.ReadFrame(AudioRecorder.RecordPath, 0)!.Value;
        Assert.Equal(800, first.sampleCount);
        Assert.NotNull(VoiceCodec.ReadFrame(AudioRecorder.RecordPath, VoiceCodec.HeaderSize + first.encodedLength));
    }
}
