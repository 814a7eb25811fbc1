using System.Text;

namespace Game
{
    /// Step codes of the bundle client reported through the probe.
    public static class ProberKelvarAbClientCode
    {
        public const int STEP_LOAD_AB_MINIFEST_BEG = 9002;
        public const int STEP_LOAD_AB_MINIFEST_FAIL = 9003;
        public const int STEP_LOAD_AB_MINIFEST_SUCC = 9004;
        public const int STEP_LOAD_AB_MD5_SUCC = 9007;
        public const int STEP_LOAD_REMOTEMANIFEST_START = 10025;
        public const int STEP_LOAD_REMOTEMANIFEST_FAIL = 10026;
    }

    /// The scripts' handle on the publisher's start-up step reports. This build sends no reports;
    /// the project code, zone branch and merged spid are read from the package settings.
    public sealed class ProberKelvar : SingletonT<ProberKelvar>
    {
        public string project_code = "qz07";

        /// Reports a start-up step; this build sends nothing.
        public static void StepKelvar(int step_code, string[]? @params) { }

        /// Reports a step of the bundle client; this build sends nothing.
        public static void StepKelvarABClient(int ab_client_event_id) { }

        public string ProjectCode => project_code;

        public string Branch => Setting(d => d.zone_branch, "cn");

        public string MergerSpid => Setting(d => d.merger_spid, "0");

        static string Setting(System.Func<WebGLPkgInfo.Data, string> read, string fallback)
        {
            var data = WebGLPkgInfo.IsExisted ? WebGLPkgInfo.Singleton.Info : null;
            string value = data == null ? "" : read(data) ?? "";
            return value.Length > 0 ? value : fallback;
        }

        /// The elements as text joined by tabs, "-" for an absent or empty one.
        public static string UtilFormatParam(string?[]? @params)
        {
            if (@params == null) return "";
            var sb = new StringBuilder();
            for (int i = 0; i < @params.Length; i++)
            {
                if (i > 0) sb.Append('\t');
                sb.Append(string.IsNullOrEmpty(@params[i]) ? "-" : @params[i]);
            }
            return sb.ToString();
        }

        /// A number from the spid: each ASCII byte shifted left by 8 × ((i + 1) mod 4) bits, summed with 32-bit wrap-around.
        public static int UtilFormatSpid(string? spid)
        {
            if (string.IsNullOrEmpty(spid)) return 0;
            var bytes = Encoding.ASCII.GetBytes(spid);
            int sum = 0;
            unchecked
            {
                for (int i = 0; i < bytes.Length; i++) sum += bytes[i] << (8 * ((i + 1) % 4));
            }
            return sum;
        }
    }
}
