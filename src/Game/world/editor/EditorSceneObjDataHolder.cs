using System;
using System.Collections.Generic;
using System.Globalization;
using System.Xml;
using KilnEngine;

namespace Game
{
    /// What a scene-editor object is. Npc shares the value 1 with Start: level data made so far
    /// stores that number for both, so it stays.
    public enum SceneEditorObj
    {
        Scene = 0,
        Start = 1,
        Npc = 1,
        TownPoint = 2,
        Count = 3,
    }

    /// The bag of named, typed properties of an object the scene editor places in a level; each
    /// property reads and writes itself as one XML element. The editing tools install the callbacks.
    [ContentType]
    public sealed class EditorSceneObjDataHolder : Behaviour
    {
        public enum GuiType
        {
            NotShow = 0,
            EditAble = 1,
            EditDisable = 2,
        }

        public class Data
        {
            public string key = "";
            public string showName = "";
            public Type type = typeof(object);
            public object? data;
            public GuiType guiShowType = GuiType.EditAble;
        }

        Action? m_DataChangeNotify;
        Action? m_OnGuiDel;
        Action? m_OnEnableGuiDel;
        Action? m_OnDestroy;
        SceneEditorObj m_Type;
        readonly Dictionary<string, Data> m_Data = new Dictionary<string, Data>();
        bool m_Dirty;

        public SceneEditorObj Type => m_Type;

        /// Whether a change waits for the next Updata.
        public bool IsDirty => m_Dirty;

        public void Init(SceneEditorObj type, Action? notify, Action? onGui, Action? onEnableGui, Action? onDestroy)
        {
            m_Type = type;
            m_DataChangeNotify = notify;
            m_OnGuiDel = onGui;
            m_OnEnableGuiDel = onEnableGui;
            m_OnDestroy = onDestroy;
        }

        public void AddProperty(string key, string showName, Type perType, object? defaultVal, GuiType guiType)
        {
            if (m_Data.ContainsKey(key))
            {
                EngineLog.Error("Add same property in EditorSceneObjDataHolder!!!key=" + key);
                return;
            }
            m_Data.Add(key, new Data { key = key, showName = showName, type = perType, data = defaultVal, guiShowType = guiType });
            m_Dirty = true;
        }

        public Data? getData(string key)
        {
            if (m_Data.TryGetValue(key, out var d)) return d;
            EngineLog.Error("EditorSceneObjDataHolder::getData error,data not exist with key!key=" + key);
            return null;
        }

        public T? getData<T>(string key)
        {
            if (!m_Data.TryGetValue(key, out var d)) return default;
            if (d.type != typeof(T))
            {
                EngineLog.Error("EditorSceneObjDataHolder::GetData<> error!type not fill!key=" + key + ",data type=" + d.type.Name);
                return default;
            }
            return d.data is T t ? t : default;
        }

        public int GetInt(string key) => getData<int>(key);
        public string? GetString(string key) => getData<string>(key);
        public bool GetBoolean(string key) => getData<bool>(key);

        public string? GetDisplayName(string key) => getData(key)?.showName;

        public void SetData(string key, object? value)
        {
            var d = getData(key);
            if (d == null) return;
            if (ReferenceEquals(value, d.data)) return;
            // No value has no type to test, so it cannot be the property's type: refused like a mismatch.
            var valueType = value?.GetType();
            if (valueType != d.type)
            {
                EngineLog.Error("EditorSceneObjDataHolder::SetData error!type not fixed!data type=" + d.type.Name + ",value type=" + (valueType?.Name ?? "null"));
                return;
            }
            d.data = value;
            m_Dirty = true;
        }

        public void SetDirty() => m_Dirty = true;

        public void Updata()
        {
            if (!m_Dirty || m_DataChangeNotify == null) return;
            m_DataChangeNotify();
            m_Dirty = false;
        }

        public void ReadProperty(string key, XmlNode node, string? dataAttri)
        {
            var element = ChildElement(node, dataAttri ?? key);
            if (element != null) setDataByString(element.InnerText, key);
        }

        public void WriteProperty(string key, XmlNode writeTo, string? dataAttr)
        {
            var doc = writeTo as XmlDocument ?? writeTo.OwnerDocument!;
            var element = doc.CreateElement(dataAttr ?? key);
            element.InnerText = dataToXmlString(key) ?? "";
            writeTo.AppendChild(element);
        }

        // Plain child lookup by name: a property name is never read as a path expression.
        static XmlElement? ChildElement(XmlNode node, string name)
        {
            foreach (XmlNode child in node.ChildNodes)
                if (child is XmlElement e && e.Name == name) return e;
            return null;
        }

        public string? dataToXmlString(string key)
        {
            var d = getData(key);
            if (d == null) return null;
            if (d.type == typeof(bool)) return d.data is true ? "1" : "0";
            if (d.type.IsEnum) return d.data == null ? "0" : Convert.ToInt64(d.data, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
            return Convert.ToString(d.data, CultureInfo.InvariantCulture);
        }

        public void setDataByString(string text, string key)
        {
            var d = getData(key);
            if (d == null) return;
            var before = d.data;
            if (d.type == typeof(string)) d.data = text;
            else if (d.type == typeof(int) || d.type == typeof(bool) || d.type.IsEnum)
            {
                // Text that is no decimal integer leaves the property as it was and fails the read,
                // so that the caller (reading a whole file) can tell a bad file.
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                {
                    string line = "EditorSceneObjDataHolder::setDataByString error!not an integer!key=" + key + ",text=" + text;
                    EngineLog.Error(line);
                    throw new FormatException(line);
                }
                d.data = d.type == typeof(int) ? n : d.type == typeof(bool) ? n != 0 : Enum.ToObject(d.type, n);
            }
            else
            {
                EngineLog.Error("EditorSceneObjDataHolder::setDataByString error!type not exsit!!type=" + d.type.Name);
                return;
            }
            if (!ReferenceEquals(before, d.data)) m_Dirty = true;
        }

        public void OnGUIEnable() => m_OnEnableGuiDel?.Invoke();

        public void OnInspectorGUI()
        {
            m_OnGuiDel?.Invoke();
            foreach (var d in m_Data.Values) showDataInspector(d);
        }

        // The tools draw through the installed callbacks; a record draws nothing of its own.
        void showDataInspector(Data data) { }

        protected override void OnDestroy() => m_OnDestroy?.Invoke();
    }
}
