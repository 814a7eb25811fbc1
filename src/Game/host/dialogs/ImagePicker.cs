using System;

namespace Vantor
{
    /// Picking an image: there is no picker here, so the answer is at once and empty.
    public static class ImagePicker
    {
        public static void PickFromCamera(int pickSize, int scaleSize, Action<string, string> complete)
        {
            if (complete == null) throw new ArgumentNullException(nameof(complete));
            complete("", "");
        }

        public static void PickFromPhoto(int pickSize, int scaleSize, Action<string, string> complete)
        {
            if (complete == null) throw new ArgumentNullException(nameof(complete));
            complete("", "");
        }
    }
}
