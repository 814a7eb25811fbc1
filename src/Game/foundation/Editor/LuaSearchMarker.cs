using KilnEngine;

/// A marker that the script search places on objects; hidden and never saved.
[ContentType]
public class LuaSearchMarker : Behaviour
{
    public LuaSearchMarker() => HideFlags = HideFlags.HideAndDontSave;

    // Only a search places it, so seeing it start in a running game means something went wrong.
    protected override void OnStart() => EngineLog.Error("如果非搜索状态出现此Log，请发群里", this);
}
