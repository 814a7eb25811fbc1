using KilnEngine;

namespace Game
{
    /// A battle camera's place and turn (Euler angles), content for the scripts' battle camera.
    [ContentType]
    public class BattleCamTranData : DataAsset
    {
        public Vector3 camPos;
        public Vector3 camRota;

        public Vector3 CamPos => camPos;
        public Vector3 CamRota => camRota;
    }
}
