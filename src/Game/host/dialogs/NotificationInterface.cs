using System;
using System.Globalization;
using KilnEngine;

namespace Vantor
{
    public enum NotificationType
    {
        everyWeek = 0,
        everyDay = 1,
        once = 2,
    }

    /// One local notification.
    public sealed class NotificationData
    {
        /// The name of a NotificationType value.
        public string type = "";
        /// Local date and time.
        public DateTime time;
        public string body = "";
        public string title = "";
        public uint timeStamp;
    }

    /// Where local notifications go.
    public abstract class PushBehaviour
    {
        public abstract int add(NotificationData data);
        public abstract void clear();
        public abstract NotificationData[]? query();
        public abstract void finish();
    }

    /// The push behaviour of this platform: notifications are only logged, and a time in the past
    /// is moved to the next day or week it would repeat on.
    public sealed class EditorPushNotiBase : PushBehaviour
    {
        internal static Func<DateTime> now = () => DateTime.Now;

        [ProcessStateReset]
        internal static void ResetForTests() => now = () => DateTime.Now;

        public override int add(NotificationData data)
        {
            EngineLog.Info("addNotification_body=" + data.body + "_dateTime=" + data.time + "_type=" + data.type);
            DateTime current = now();
            if (data.time < current)
            {
                int days = (current - data.time).Days;
                days += data.type == nameof(NotificationType.everyDay) ? 1 : data.type == nameof(NotificationType.everyWeek) ? 7 : 0;
                data.time = data.time.AddDays(days);
            }
            EngineLog.Info("NewDateTime=" + data.time);
            return 1;
        }

        public override void clear() => EngineLog.Info("clearNotification");

        public override NotificationData[]? query()
        {
            EngineLog.Info("queryNotification");
            return null;
        }

        public override void finish() => EngineLog.Info("finishNotification");
    }

    /// Local notifications for the scripts.
    public static class NotificationInterface
    {
        static PushBehaviour? push;

        static PushBehaviour Push => push ??= new EditorPushNotiBase();

        /// Adds each record in order; the sum of what the push behaviour reports.
        public static int setNotification(params NotificationData[] data)
        {
            int sum = 0;
            foreach (var d in data) sum += Push.add(d);
            return sum;
        }

        public static void clear() => Push.clear();

        public static NotificationData[]? query() => Push.query();

        public static void finish() => Push.finish();

        /// A Unix time in whole seconds, as decimal text, as a local date and time.
        public static DateTime stamp2date(string stamp)
        {
            var epoch = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime();
            long ticks = long.Parse(stamp + "0000000", NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            return epoch.Add(new TimeSpan(ticks));
        }

        [ProcessStateReset]
        internal static void ResetForTests() => push = null;
    }
}
