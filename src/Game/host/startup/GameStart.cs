using KilnEngine;

namespace Game
{
    /// The start-up component of the first scene.
    [ContentType]
    public sealed class GameStart : Behaviour
    {
        public string firstLevelBundleName = "";
        public string firstLevelAssetName = "";

        protected override void OnStart()
        {
            Application.BackgroundLoadingPriority = ThreadPriority.High;
            Application.RunInBackground = true;
            Application.TargetFrameRate = 30;

            if (!SdkChannelEventListener.IsExisted)
            {
                var listener = new GameObject("SdkChannelEventListener");
                listener.AddComponent<SdkChannelEventListener>();
                DontDestroyOnLoad(listener);
            }
        }
    }
}
