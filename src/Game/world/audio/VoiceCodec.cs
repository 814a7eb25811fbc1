using System;
using System.Buffers.Binary;
using System.IO;
using KilnEngine;

namespace Vantor
{
    /// The voice record format: frames of {encoded length, sample count, Speex narrow-band bytes},
    /// appended to one file with no header, and the sample conversions around the codec.
    public static class VoiceCodec
    {
        public struct VoiceFrame
        {
            public int encodedLength;
            public int sampleCount;
            public byte[] data;
        }

        public const int HeaderSize = 8;
        // A frame's samples come from a chunk of the recording; more than this (35 minutes at 8 kHz)
        // is a damaged header, and decoding it would only exhaust memory.
        public const int MaxSampleCount = 1 << 24;

        static SpeexNarrowBand? codec;
        static SpeexNarrowBand Codec => codec ??= new SpeexNarrowBand();

        [ProcessStateReset]
        internal static void ResetForTests()
        {
            codec?.Dispose();
            codec = null;
        }

        /// Nearest lower sample; an empty input gives silence.
        public static void Resample(float[] input, float[] output)
        {
            if (input.Length == output.Length)
            {
                Array.Copy(input, output, input.Length);
                return;
            }
            if (output.Length == 0) return;
            if (input.Length == 0)
            {
                Array.Clear(output);
                return;
            }
            for (int i = 0; i < output.Length; i++)
                output[i] = input[(int)((double)i / output.Length * input.Length)];
        }

        public static void FloatToShort(float[] input, short[] output)
        {
            if (output.Length < input.Length || input.Length == 0) return;
            for (int i = 0; i < input.Length; i++)
                output[i] = (short)Math.Clamp((int)(input[i] * 32767f), -32768, 32767);
        }

        public static void ShortToFloat(short[] input, float[] output)
        {
            int n = Math.Min(input.Length, output.Length);
            for (int i = 0; i < n; i++) output[i] = input[i] / 32767f;
        }

        /// The frame of a chunk: its samples in 16 bits, encoded in one call into a buffer as long as the chunk.
        public static VoiceFrame Encode(float[] samples)
        {
            var pcm = new short[samples.Length];
            FloatToShort(samples, pcm);
            var buffer = new byte[samples.Length];
            int n = Codec.Encode(pcm, buffer);
            return new VoiceFrame { encodedLength = n, sampleCount = buffer.Length, data = buffer.AsSpan(0, n).ToArray() };
        }

        public static float[] Decode(VoiceFrame frame)
        {
            var pcm = new short[frame.sampleCount];
            Codec.Decode(frame.data.AsSpan(0, frame.encodedLength), pcm);
            var samples = new float[pcm.Length];
            ShortToFloat(pcm, samples);
            return samples;
        }

        /// Writes a frame at the end of the stream.
        public static void WriteFrame(Stream stream, VoiceFrame frame)
        {
            Span<byte> header = stackalloc byte[HeaderSize];
            BinaryPrimitives.WriteInt32LittleEndian(header, frame.encodedLength);
            BinaryPrimitives.WriteInt32LittleEndian(header.Slice(4), frame.sampleCount);
            stream.Seek(0, SeekOrigin.End);
            stream.Write(header);
            stream.Write(frame.data, 0, frame.encodedLength);
            stream.Flush();
        }

        /// The frame at an offset of a record file; null, with an error naming the file and offset,
        /// when the offset or the frame's lengths do not fit the file.
        public static VoiceFrame? ReadFrame(string path, long offset)
        {
            try
            {
                using var f = File.OpenRead(path);
                return ReadFrame(f, offset, path);
            }
            catch (IOException e)
            {
                EngineLog.Error(string.Format("VoiceCodec::ReadFrame {0} at {1}: {2}", path, offset, e.Message));
                return null;
            }
        }

        public static VoiceFrame? ReadFrame(Stream stream, long offset, string name)
        {
            string? why = null;
            Span<byte> header = stackalloc byte[HeaderSize];
            int encoded = 0, samples = 0;
            if (offset < 0 || offset + HeaderSize > stream.Length) why = "no frame header there";
            else
            {
                stream.Seek(offset, SeekOrigin.Begin);
                stream.ReadExactly(header);
                encoded = BinaryPrimitives.ReadInt32LittleEndian(header);
                samples = BinaryPrimitives.ReadInt32LittleEndian(header.Slice(4));
                if (encoded < 0) why = "a negative frame length " + encoded;
                else if (samples < 0) why = "a negative sample count " + samples;
                else if (offset + HeaderSize + (long)encoded > stream.Length) why = "a frame length " + encoded + " past the end of the file";
                else if (samples > MaxSampleCount) why = "a sample count " + samples + " too large";
                // The encoder writes into a buffer as long as the chunk: never more bytes than samples.
                else if (encoded > samples) why = "a frame length " + encoded + " beyond its sample count " + samples;
            }
            if (why != null)
            {
                EngineLog.Error(string.Format("VoiceCodec::ReadFrame {0} at {1}: {2}", name, offset, why));
                return null;
            }
            var data = new byte[encoded];
            stream.ReadExactly(data);
            return new VoiceFrame { encodedLength = encoded, sampleCount = samples, data = data };
        }
    }
}
