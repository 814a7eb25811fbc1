/*
 * Holds the process-wide settings of voice recording; the defaults cut 8000 samples a second into
 * 1600-sample chunks of 0.2 seconds each.
 */
using KilnEngine;
namespace Vantor
{
    /// The voice recorder's settings.
    public static class VoiceCapture
    {
        /// Samples per chunk.
        public static int recordSize = 1600;
        public static int samplingRate = 8000;
        /// Seconds.
        public static int maxRecordLength = 8;

        [ProcessStateReset]
        internal static void ResetForTests() { recordSize = 1600; samplingRate = 8000; maxRecordLength = 8; }
    }
}
