using System;

namespace Vantor
{
    /// System dialogs. Only the presenter callback types exist so far; the facade with its
    /// overrides and the show operations comes with the dialog services.
    public static partial class DialogManager
    {
        /// Shows a one-button dialog.
        public delegate void ShowMessageDel(string title, string message, string buttonLabel, Action buttonListener);

        /// Shows a confirm dialog with two buttons.
        public delegate void ShowConfirmDel(string title, string message, string confirmLabel, Action confirmListener, string cancelLabel, Action cancelListener);
    }
}
