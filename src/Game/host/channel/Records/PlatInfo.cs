/*
 * Holds the platform's display switches and its readiness, zone and platform name, with defaults
 * that stand until JSON or a caller changes them. CreateFromJson lays the given keys over those
 * defaults: "{}" gives four zeros, an empty zone, ready = true and "unkonw". Several properties
 * have other names than their JSON keys, and the keys follow the fields.
 */
namespace Vantor
{
    /// The platform switches.
    public sealed class PlatInfo
    {
        /// <summary>
        /// The four switches are integers in JSON as well, so true or "1" in place of 1 throws a
        /// JsonException.
        /// </summary>
        public int facebookShow;
        public int moreBuyShow;
        public int facebookEffectShow;
        public int evalShow;
        public string PlatInfoZoneId = "";
        /// <summary>
        /// Starts as true, so an answer that lacks this key counts as ready; only an explicit false
        /// turns it off on reading.
        /// </summary>
        public bool isPlatInfoReady = true;
        // "unkonw" is the value the host page and scripts compare with, kept on purpose.
        public string webGLPlat = "unkonw";

        /// <summary>
        /// These strings are the contract with the JSON; renaming a property such as IsReady or
        /// ZoneId leaves it unchanged.
        /// </summary>
        internal static readonly RecordJson<PlatInfo> Json = new RecordJson<PlatInfo>()
            .Int("facebookShow", r => r.facebookShow, (r, v) => r.facebookShow = v)
            .Int("moreBuyShow", r => r.moreBuyShow, (r, v) => r.moreBuyShow = v)
            .Int("facebookEffectShow", r => r.facebookEffectShow, (r, v) => r.facebookEffectShow = v)
            .Int("evalShow", r => r.evalShow, (r, v) => r.evalShow = v)
            .Text("PlatInfoZoneId", r => r.PlatInfoZoneId, (r, v) => r.PlatInfoZoneId = v)
            .Bool("isPlatInfoReady", r => r.isPlatInfoReady, (r, v) => r.isPlatInfoReady = v)
            .Text("webGLPlat", r => r.webGLPlat, (r, v) => r.webGLPlat = v);

        public int FacebookShow { get => facebookShow; set => facebookShow = value; }
        public int MoreBuyShow { get => moreBuyShow; set => moreBuyShow = value; }
        public int FacebookEffectShow { get => facebookEffectShow; set => facebookEffectShow = value; }
        /// Unlike the other switches, writing stores 0 whatever is given (kept on purpose); only a
        /// read answer sets it.
        public int EvalShow { get => evalShow; set => evalShow = 0; }
        public bool IsReady { get => isPlatInfoReady; set => isPlatInfoReady = value; }
        public string WebGLPlat { get => webGLPlat; set => webGLPlat = value; }
        /// <summary>
        /// Has no setter; the zone is changed through the field or by reading JSON.
        /// </summary>
        public string ZoneId => PlatInfoZoneId;

        public static PlatInfo CreateFromJson(string json) => Json.Read(json, new PlatInfo());

        public string ToJson() => Json.Write(this, pretty: false);

        public override string ToString() => Json.Write(this, pretty: true);
    }
}
