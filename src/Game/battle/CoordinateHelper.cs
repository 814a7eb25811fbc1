using KilnEngine;

namespace Game
{
    /// A frame of three axes and an origin for the battle scripts, and conversions between it and
    /// world space. The axes are taken as given: neither normalised nor made orthogonal.
    public class CoordinateHelper
    {
        Matrix4x4 coordinateMatrix;

        public CoordinateHelper(Vector3 baseX, Vector3 baseY, Vector3 baseZ, Vector3 origin)
        {
            coordinateMatrix = new Matrix4x4
            {
                m00 = baseX.x, m10 = baseX.y, m20 = baseX.z,
                m01 = baseY.x, m11 = baseY.y, m21 = baseY.z,
                m02 = baseZ.x, m12 = baseZ.y, m22 = baseZ.z,
                m03 = origin.x, m13 = origin.y, m23 = origin.z, m33 = 1,
            };
        }

        public Vector3 LocalToWorld(Vector3 vector, bool isPos = true) => Apply(coordinateMatrix, vector, isPos);

        /// The inverse is made on every call: scripts convert rarely, and the frame never changes.
        public Vector3 WorldToLocal(Vector3 vector, bool isPos = true) => Apply(coordinateMatrix.Inverse, vector, isPos);

        static Vector3 Apply(in Matrix4x4 m, Vector3 v, bool isPos)
        {
            var r = m * new Vector4(v.x, v.y, v.z, isPos ? 1 : 0);
            return new Vector3(r.x, r.y, r.z);
        }
    }
}
