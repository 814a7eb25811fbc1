using System;
using KilnEngine;

namespace Game
{
    /// A flight curve for the projectile paths of the scripts: an arch (half a sine wave in a plane
    /// of its own) joined to a straight segment, sampled with a progress from 0 to 1. Both parts live
    /// in a local frame whose x axis runs along the arch's chord and whose y axis is its height.
    public class CurveParabola
    {
        const float Tiny = 1e-5f;
        // Segments summed for the arch's length; the straight part's share of the progress comes from it.
        const int ArchSegments = 32;
        public const string CastFailed = "Plane ray cast failed";

        float straightPer;
        bool isInPoint;
        Vector3 straightPosL0, straightPosL1;
        Vector3 parabolaBeginPosL;
        Matrix4x4 l2wMatri;
        float offsetYLocal;
        Vector3 v0;

        public Matrix4x4 L2wMatrix => l2wMatri;

        /// The straight part's length in units of the arch's progress; 0 without a straight part.
        public float StraightPer => straightPer;

        /// True when the arch comes first and the straight part after it.
        public bool IsInPoint => isInPoint;

        /// An arch from inPos to outPos in the plane through the three points, heightScale times half the chord high.
        public CurveParabola(Vector3 inPos, Vector3 outPos, Vector3 crossPlanePoint, float heightScale)
        {
            float d = (inPos - outPos).Magnitude;
            var x = d > Tiny ? (inPos - outPos) / d : Vector3.Zero;
            var z = NormalizeOrZero(Vector3.Cross(crossPlanePoint - outPos, crossPlanePoint - inPos));
            var y = NormalizeOrZero(Vector3.Cross(z, x));
            l2wMatri = Frame(x, y, z, (inPos + outPos) * 0.5f);
            isInPoint = true;
            offsetYLocal = d * 0.5f * heightScale;
            var w2l = l2wMatri.Inverse;
            parabolaBeginPosL = w2l.MultiplyPoint(inPos);
            straightPosL0 = w2l.MultiplyPoint(outPos);
            straightPosL1 = parabolaBeginPosL;
            straightPer = 0;
            v0 = new Vector3(parabolaBeginPosL.x * -2, offsetYLocal * 4, 0);
        }

        /// A curve leaving inPos along inDir and reaching outPos along outDir. The entry ray is cast
        /// onto the plane that holds the exit line and the normal of both directions; the hit is the
        /// corner K. The arch joins the points of both lines equally far from K, half as high as K
        /// stands over its chord, so its ends point along the rays; the longer leg keeps a straight
        /// rest, crossed at the arch's mean speed. Rays that meet nowhere ahead (parallel, or
        /// diverging) log "Plane ray cast failed" and give a flat arch from inPos to outPos.
        public CurveParabola(Vector3 inPos, Vector3 inDir, Vector3 outPos, Vector3 outDir)
        {
            var din = NormalizeOrZero(inDir);
            var dout = NormalizeOrZero(outDir);
            var planeNormal = NormalizeOrZero(Vector3.Cross(dout, NormalizeOrZero(Vector3.Cross(din, dout))));
            float facing = Vector3.Dot(planeNormal, din);
            float along = MathF.Abs(facing) > Tiny ? Vector3.Dot(planeNormal, outPos - inPos) / facing : -1;
            var corner = inPos + din * along;
            float outLeg = Vector3.Dot(outPos - corner, dout);
            var cornerOut = outPos - dout * outLeg;
            if (along <= 0 || outLeg <= 0 || corner == inPos || cornerOut == outPos)
            {
                EngineLog.Error(CastFailed);
                Flat(inPos, outPos);
                return;
            }

            float r = MathF.Min(along, outLeg);
            var archIn = corner - din * r;
            var archOut = cornerOut + dout * r;
            float chord = (archIn - archOut).Magnitude;
            var mid = (archIn + archOut) * 0.5f;
            var x = (archIn - archOut) / chord;
            var z = NormalizeOrZero(Vector3.Cross(corner - archOut, corner - archIn));
            var y = NormalizeOrZero(Vector3.Cross(z, x));
            l2wMatri = Frame(x, y, z, mid);
            // K over the chord's midpoint (equal legs): a parabola through both ends with its
            // tangents on the rays is half as high.
            offsetYLocal = 0.5f * Vector3.Dot(corner - mid, y);
            parabolaBeginPosL = Local(archIn, mid, x, y, z);
            v0 = new Vector3(parabolaBeginPosL.x * -2, offsetYLocal * 4, 0);

            isInPoint = outLeg >= along;
            straightPosL0 = isInPoint ? Local(archOut, mid, x, y, z) : Local(inPos, mid, x, y, z);
            straightPosL1 = isInPoint ? Local(outPos, mid, x, y, z) : parabolaBeginPosL;
            float straight = (straightPosL1 - straightPosL0).Magnitude;
            float arch = ArchLength();
            if (straight <= Tiny || arch <= Tiny)
            {
                // Equal legs: the arch alone, ending at outPos.
                isInPoint = true;
                straightPosL0 = Local(outPos, mid, x, y, z);
                straightPosL1 = parabolaBeginPosL;
                straightPer = 0;
            }
            else straightPer = straight / arch;
        }

        void Flat(Vector3 inPos, Vector3 outPos)
        {
            float d = (inPos - outPos).Magnitude;
            var x = d > Tiny ? (inPos - outPos) / d : Vector3.Zero;
            // Any frame around the chord: a flat arch never leaves its x axis.
            var side = MathF.Abs(x.y) < 0.9f ? Vector3.Up : Vector3.Right;
            var z = NormalizeOrZero(Vector3.Cross(x, side));
            var y = NormalizeOrZero(Vector3.Cross(z, x));
            l2wMatri = Frame(x, y, z, (inPos + outPos) * 0.5f);
            isInPoint = true;
            offsetYLocal = 0;
            parabolaBeginPosL = new Vector3(d * 0.5f, 0, 0);
            straightPosL0 = new Vector3(-d * 0.5f, 0, 0);
            straightPosL1 = parabolaBeginPosL;
            straightPer = 0;
            v0 = new Vector3(parabolaBeginPosL.x * -2, 0, 0);
        }

        float ArchLength()
        {
            float length = 0;
            var prev = ArchLocal(0);
            for (int i = 1; i <= ArchSegments; i++)
            {
                var p = ArchLocal(i / (float)ArchSegments);
                length += (p - prev).Magnitude;
                prev = p;
            }
            return length;
        }

        public Vector3 GetPos(float per)
        {
            float t = per * (straightPer + 1);
            Vector3 local;
            if (isInPoint && t > 1) local = StraightLocal(t - 1);
            else if (!isInPoint && t < straightPer) local = StraightLocal(t);
            else local = ArchLocal(isInPoint ? t : t - straightPer);
            return l2wMatri.TransformAffine(local);
        }

        public Vector3 GetDir(float per)
        {
            float t = per * (straightPer + 1);
            Vector3 local;
            if (isInPoint && t > 1 || !isInPoint && t < straightPer) local = straightPosL1 - straightPosL0;
            else
            {
                float a = isInPoint ? t : t - straightPer;
                // The tangent of the parabola 4h·t(1−t) of the same height, not of the sine.
                local = new Vector3(v0.x, (1 - 2 * a) * v0.y, 0);
            }
            return l2wMatri.MultiplyVector(local);
        }

        public float TotalTime(float speed)
        {
            float a = (straightPosL1 - straightPosL0).Magnitude / speed;
            return straightPer == 0 ? a : a / (straightPer / (straightPer + 1));
        }

        // Without a straight part a progress past the arch stays at the arch's end (outPos), where
        // dividing by the zero share would leave the curve.
        Vector3 StraightLocal(float distance)
        {
            float u = straightPer > 0 ? Math.Clamp(distance / straightPer, 0, 1) : 0;
            return straightPosL0 + (straightPosL1 - straightPosL0) * u;
        }

        Vector3 ArchLocal(float t) => new Vector3(parabolaBeginPosL.x * (1 - 2 * t), offsetYLocal * MathF.Sin(MathF.PI * t), 0);

        static Vector3 NormalizeOrZero(Vector3 v)
        {
            float m = v.Magnitude;
            return m > Tiny ? v / m : Vector3.Zero;
        }

        static Vector3 Local(Vector3 p, Vector3 origin, Vector3 x, Vector3 y, Vector3 z)
        {
            var d = p - origin;
            return new Vector3(Vector3.Dot(d, x), Vector3.Dot(d, y), Vector3.Dot(d, z));
        }

        static Matrix4x4 Frame(Vector3 x, Vector3 y, Vector3 z, Vector3 origin) => new Matrix4x4
        {
            m00 = x.x, m10 = x.y, m20 = x.z,
            m01 = y.x, m11 = y.y, m21 = y.z,
            m02 = z.x, m12 = z.y, m22 = z.z,
            m03 = origin.x, m13 = origin.y, m23 = origin.z, m33 = 1,
        };
    }
}
