using System.IO;
using KilnEngine;

namespace Vantor
{
    /// The voice recorder: cuts the recording into chunks, encodes each and appends it to the record
    /// file. This build has no microphone: starting a recording and playing one back report failure.
    public sealed class AudioRecorder : Behaviour
    {
        // Misspelt object name kept as the record format's set-up has it.
        public const string ObjectName = "AudioRecoder";

        static SoundSource? source;
        static string recordPath = "";
        static FileStream? recordFile;
        static bool recording;
        static int readPosition;

        [ProcessStateReset]
        internal static void ResetForTests()
        {
            recordFile?.Dispose();
            recordFile = null;
            source = null;
            recordPath = "";
            recording = false;
            readPosition = 0;
        }

        public static string RecordPath => recordPath;
        public static bool IsRecording => recording;
        internal static SoundSource? Source => source;

        /// Makes the hidden recorder object with its sound source, once, and sets the record path.
        public static void Setup()
        {
            if (!source.IsAlive())
            {
                var go = new GameObject(ObjectName);
                go.AddComponent<AudioRecorder>();
                EngineObject.KeepAcrossScenes(go);
                go.HideFlags = HideFlags.HideInHierarchy;
                source = go.AddComponent<SoundSource>();
            }
            recordPath = Path.Combine(Application.PersistentDataFolder, "record", "record.amr");
        }

        public static void SetRecordData(int samplingRate, int recordSize)
        {
            VoiceCapture.samplingRate = samplingRate;
            VoiceCapture.recordSize = recordSize;
        }

        public static void SetMaxRecLength(int length) => VoiceCapture.maxRecordLength = length;

        /// No microphone in this build.
        public static bool StartRecord() => false;

        public static string StopRecord()
        {
            readPosition = 0;
            recording = false;
            recordFile?.Dispose();
            recordFile = null;
            return recordPath;
        }

        /// No play-back in this build.
        public static bool PlayRecord(string path) => false;

        public static void StopPlay()
        {
            if (source.IsAlive() && source.IsPlaying) source.Stop();
        }

        /// Reads one chunk of the source's clip at the read position, resamples it to the chunk size,
        /// encodes it and appends it to the record file. False when the clip has no full chunk left.
        internal static bool CaptureChunk()
        {
            int size = VoiceCapture.recordSize;
            if (!source.IsAlive() || source.Clip is not { } clip || size <= 0 || recordPath.Length == 0) return false;
            if (SoundMixer.Decoded(clip) is not { } pcm || readPosition + size > pcm.Frames) return false;
            var chunk = new float[size];
            for (int i = 0; i < size; i++) chunk[i] = pcm.Samples[(readPosition + i) * pcm.Channels];
            readPosition += size;
            var resampled = new float[size];
            VoiceCodec.Resample(chunk, resampled);
            if (recordFile == null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(recordPath)!);
                recordFile = new FileStream(recordPath, FileMode.Append, FileAccess.Write);
            }
            VoiceCodec.WriteFrame(recordFile, VoiceCodec.Encode(resampled));
            return true;
        }

        protected override void OnDestroy()
        {
            if (source.IsAlive() && source.GameObject == GameObject) source = null;
            StopRecord();
        }
    }
}
