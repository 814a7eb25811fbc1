using System;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using KilnEngine;

namespace Game
{
    /// Digests, Base64, restart, screen-to-world and ray checks for scripts; Base64 decoding and quitting for the start-up.
    public static class Util
    {
        /// The MD5 digest of the file's content as 32 lower-case hexadecimal digits.
        public static string FileMd5(string file)
        {
            try
            {
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
                return Convert.ToHexStringLower(MD5.HashData(stream));
            }
            catch (Exception e)
            {
                throw new Exception("md5file() fail, error:" + e.Message, e);
            }
        }

        /// The MD5 digest of the text's UTF-8 bytes, in the same form.
        public static string StrMd5(string str)
        {
            try
            {
                return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(str)));
            }
            catch (Exception e)
            {
                throw new Exception("md5file() fail, error:" + e.Message, e);
            }
        }

        public static string EncodeB64(string str) => Convert.ToBase64String(Encoding.UTF8.GetBytes(str));

        public static string DecodeB64(string b64_str) => Encoding.UTF8.GetString(Convert.FromBase64String(b64_str));

        /// Loads the scene "Start" as the only scene; objects kept across scene loads stay. The load
        /// completes on the next frame, so a script that asks for it finishes its own call first.
        public static void Reboot() => Scenes.LoadAsync("Start", SceneLoadMode.Single);

        /// Deletes the folder with everything in it when it exists. A failure is logged and gives
        /// false, so a caller learns that the folder is still there.
        public static bool DeleteFloder(string path)
        {
            try
            {
                if (Directory.Exists(path)) Directory.Delete(path, true);
                return true;
            }
            catch (Exception e)
            {
                EngineLog.Error("DeleteFloder failed: " + path + ": " + e.Message);
                return false;
            }
        }

        /// The camera's world point for a screen point (z the distance in front of it); without a
        /// camera (1, 1, 1), so that scripts can tell it from a real point at the origin.
        public static Vector3 ScreenToWorldPoint(Camera? camera, Vector3 pos) =>
            camera.IsAlive() ? camera.ScreenToWorldPoint(pos) : Vector3.One;

        /// Whether a physics ray from initPos along the direction targetPos hits anything on the
        /// named layer within the distance. A zero direction hits nothing; an unknown layer name gives mask 0.
        public static bool IsRayCheckTarget(Vector3 initPos, Vector3 targetPos, string maskName, float distance)
        {
            float length = targetPos.Magnitude;
            Vector3 direction = length > 1E-05f ? targetPos / length : Vector3.Zero;
            int mask = LayerMask.GetMask(new[] { maskName });
            return Physics.Raycast(initPos, direction, distance, mask);
        }

        public static void StopGame() => Application.Quit();
    }
}
