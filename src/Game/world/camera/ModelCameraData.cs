using System;
using KilnEngine;

namespace Game
{
    public enum ModelCameraAnchor { Top = 0, Center = 1, Bottom = 2 }

    public enum ModelCameraInteractable { DontChange = 0, ForceTrue = 1, ForceFalse = 2 }

    public enum ModelCameraAdaption { Always = 0, Once = 1, Never = 2 }

    public enum ModelCameraFill { DontFill = 0, BasedOnWidth = 1, BasedOnHeight = 2 }

    /// The settings of one model-preview view.
    [StoredRecord]
    public class ModelCameraData
    {
        public Vector3 offset = new Vector3(0f, 0f, -7.5f);
        public ModelCameraAnchor anchor = ModelCameraAnchor.Center;
        public ModelCameraInteractable interactable = ModelCameraInteractable.DontChange;
        public ModelCameraAdaption adaption = ModelCameraAdaption.Always;
        public ModelCameraFill fill = ModelCameraFill.DontFill;
        public Vector3 rotationEularAngle;
        public ResOffsets resOffsets = new ResOffsets();
        public ResEularAngles resEularAngles = new ResEularAngles();

        public Vector3 GetResOffset(string resPath) =>
            resPath != null && resOffsets.TryGetValue(resPath, out var v) ? v : Vector3.Zero;

        public Vector3 GetEularAngle(string resPath) =>
            resPath != null && resEularAngles.TryGetValue(resPath, out var v) ? v : Vector3.Zero;

        public override string ToString() => "ModelCameraData(offset " + offset + ")";

        [StoredRecord]
        public class ResOffsets : Lumora.SerializableDictionary<string, Vector3> { }

        [StoredRecord]
        public class ResEularAngles : Lumora.SerializableDictionary<string, Vector3> { }
    }

    /// One model-preview setting per key, made in the editor.
    [ContentType]
    public class ModelCameraDataAsset : DataAsset
    {
        public Datas m_Datas = new Datas();

        /// The stored setting, or a new default one (not stored) for a key without one.
        public ModelCameraData GetData(string? key) =>
            key != null && m_Datas.TryGetValue(key, out var d) && d != null ? d : new ModelCameraData();

        public void SetData(string? key, ModelCameraData data)
        {
            if (string.IsNullOrEmpty(key)) return;
            m_Datas[key] = data;
        }

        public void Dispose() { }

        [StoredRecord]
        public class Datas : Lumora.SerializableDictionary<string, ModelCameraData> { }
    }

    /// Picks the preview setting for the current key and resource; placing the model and the camera is script work.
    [ContentType]
    public sealed class ModelCameraBrain : Behaviour
    {
        [Stored] ModelCameraDataAsset? m_DataAsset;
        ModelCameraData m_Data = new ModelCameraData();
        string? m_Key = "";
        string curMainResPath = "";
        Vector3 curResOffset;
        Vector3 curResEularAngle;

        /// Set and read by scripts; the host never calls it.
        public Action<ModelCameraData>? OnDataChanged;

        public ModelCameraDataAsset? DataAsset { get => m_DataAsset; set => m_DataAsset = value; }

        /// The setting taken when the key or resource was last written.
        public ModelCameraData CurrentData => m_Data;
        public Vector3 CurResOffset => curResOffset;
        public Vector3 CurResEularAngle => curResEularAngle;

        public string? Key
        {
            get => m_Key;
            set
            {
                m_Key = value;
                m_Data = Lookup(value);
            }
        }

        public string CurMainResPath
        {
            get => curMainResPath;
            set
            {
                var path = value ?? "";
                if (path == curMainResPath) return;
                curMainResPath = path;
                curResOffset = m_Data.GetResOffset(path);
                curResEularAngle = m_Data.GetEularAngle(path);
            }
        }

        /// The setting of the current key, looked up anew on every call; with no key (after
        /// OnRelease) a new default setting, like a key the asset has no setting for.
        public ModelCameraData GetData() => Lookup(m_Key);

        public void OnRelease()
        {
            m_Key = null;
            m_Data = new ModelCameraData();
            OnDataChanged = null;
        }

        ModelCameraData Lookup(string? key) =>
            m_DataAsset != null && key != null ? m_DataAsset.GetData(key) : new ModelCameraData();
    }

    /// The bounds of a previewed model, for the scripts.
    [ContentType]
    public sealed class ModelCameraProperty : Behaviour
    {
        public bool locked;
        public Vector3 boundMax;
        public Vector3 boundMin;
    }
}
