using System;
using KilnEngine;

namespace Vantor
{
    /// System dialogs: a presenter the scripts install, else the web host's dialog; this desktop
    /// host has no web page, so a one-button dialog falls back to the built-in one.
    public static partial class DialogManager
    {
        public static ShowMessageDel? ShowMessageOverride;
        public static ShowConfirmDel? ShowConfirmOverride;

        public static void showMessage(string title, string message, string buttonLabel, Action? buttonListener)
        {
            var presenter = ShowMessageOverride;
            if (presenter != null)
            {
                presenter(title, message, buttonLabel, buttonListener!);
                return;
            }
            try
            {
                WebGLChannelAgent.ShowDialog(title, message, buttonLabel, "", buttonListener, null, false);
            }
            catch (NotImplementedException)
            {
                // Without it a fatal start-up failure (which asks for this dialog before any script
                // runs) would leave the user in front of a window that never changes.
                BuiltInDialog.Show(title, message, buttonLabel, buttonListener);
            }
        }

        /// Without an override this fails with the web host's not-implemented error on this platform.
        public static void showConfirm(string title, string message, string confirmLabel, Action? confirmListener, string cancelLabel, Action? cancelListener)
        {
            var presenter = ShowConfirmOverride;
            if (presenter != null)
            {
                presenter(title, message, confirmLabel, confirmListener!, cancelLabel, cancelListener!);
                return;
            }
            WebGLChannelAgent.ShowDialog(title, message, confirmLabel, cancelLabel, confirmListener, cancelListener, true);
        }

        [ProcessStateReset]
        internal static void ResetForTests()
        {
            ShowMessageOverride = null;
            ShowConfirmOverride = null;
        }
    }
}
