using System;
using System.Globalization;
using KilnEngine;

namespace Vantor
{
    /// Device queries for the scripts.
    public static class DeviceTool
    {
        internal static Func<float> batteryLevel = () => DeviceInfo.BatteryLevel;

        [ProcessStateReset]
        internal static void ResetForTests() => batteryLevel = () => DeviceInfo.BatteryLevel;

        public static string GetUniqueID() => "";

        public static string GetUUID() => "";

        public static void StopGame() => Application.Quit();

        /// The battery level in percent, cut to a whole number; -100 when unknown.
        public static int GetBatteryLevel()
        {
            string text = batteryLevel().ToString(CultureInfo.InvariantCulture);
            return (int)(float.Parse(text, CultureInfo.InvariantCulture) * 100);
        }
    }
}
