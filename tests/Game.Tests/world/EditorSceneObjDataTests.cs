/*
 * Checks a component that stores typed values by key and moves them to and from XML. A property is
 * registered with its type by AddProperty, then changed by SetData or ReadProperty and read
 * through typed getters. Registering leaves the holder dirty, and Updata clears that by running
 * the callback given to Init. Tests that expect no change therefore call Init and Updata first, so
 * that a dirty flag seen later comes from the step under test.
 */
using System.Xml;
using KilnEngine;

namespace Game.Tests.world;

public sealed class EditorSceneObjDataTests : GameTest
{
    /// <summary>
    /// The gap between 0 and 3 tells a member's value from its position, and leaves numbers such as
    /// 7 without a member.
    /// </summary>
    public enum Mood { Calm = 0, Angry = 3 }

    readonly EditorSceneObjDataHolder holder;

    public EditorSceneObjDataTests() => holder = new GameObject("npc").AddComponent<EditorSceneObjDataHolder>();

    /// <summary>
    /// Returns the root element, under which ReadProperty looks for its child. The inner text is
    /// inserted as it is, so it must be well-formed XML; by default the root is empty.
    /// </summary>
    static XmlElement Node(string inner = "")
    {
        var doc = new XmlDocument();
        doc.LoadXml("<obj>" + inner + "</obj>");
        return doc.DocumentElement!;
    }

    [Fact]
    public void Npc_shares_the_start_value()
    {
        // Npc and Start are two names for the number 1, so they compare equal, and TownPoint
        // follows with 2.
        Assert.Equal(1, (int)SceneEditorObj.Npc);
        Assert.Equal(SceneEditorObj.Start, SceneEditorObj.Npc);
        Assert.Equal(2, (int)SceneEditorObj.TownPoint);
    }

    [Fact]
    public void A_duplicate_key_keeps_the_first_record_and_logs()
    {
        holder.AddProperty("id", "Id", typeof(int), 5, EditorSceneObjDataHolder.GuiType.EditAble);
        // The second record differs in type and display name, so the checks below show that
        // nothing of it replaced the first.
        holder.AddProperty("id", "Other", typeof(string), "x", EditorSceneObjDataHolder.GuiType.NotShow);
        Assert.Equal(5, holder.GetInt("id"));
        Assert.Equal("Id", holder.GetDisplayName("id"));
        Assert.Contains("Add same property in EditorSceneObjDataHolder!!!key=id", Errors);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("2", true)]
    [InlineData("-1", true)]
    [InlineData("0", false)]
    public void Bool_reads_any_nonzero_integer_as_true(string text, bool want)
    {
        // Starts at the opposite of the expected value, so the read has to change it.
        holder.AddProperty("on", "On", typeof(bool), !want, EditorSceneObjDataHolder.GuiType.EditAble);
        holder.ReadProperty("on", Node("<on>" + text + "</on>"), null);
        Assert.Equal(want, holder.GetBoolean("on"));
        Assert.True(holder.IsDirty);
    }

    [Fact]
    public void An_enumeration_takes_an_integer_without_a_member()
    {
        holder.AddProperty("mood", "Mood", typeof(Mood), Mood.Angry, EditorSceneObjDataHolder.GuiType.EditAble);
        // An enumeration is written as its number, so Angry gives "3" and not its name.
        Assert.Equal("3", holder.dataToXmlString("mood"));
        // The last argument names the element to read; here it is "m", unlike the key.
        holder.ReadProperty("mood", Node("<m>7</m>"), "m");
        Assert.Equal((Mood)7, holder.getData<Mood>("mood"));
    }

    [Fact]
    public void GetInt_on_a_string_logs_and_on_a_missing_key_is_silent()
    {
        holder.AddProperty("name", "Name", typeof(string), "bob", EditorSceneObjDataHolder.GuiType.EditAble);
        // A value of the wrong type gives zero and a log entry.
        Assert.Equal(0, holder.GetInt("name"));
        Assert.Contains("EditorSceneObjDataHolder::GetData<> error!type not fill!key=name,data type=String", Errors);
        // A missing key gives zero too, so only the unchanged number of errors tells the two cases
        // apart.
        int before = Errors.Count();
        Assert.Equal(0, holder.GetInt("missing"));
        Assert.Equal(before, Errors.Count());
    }

    [Fact]
    public void Updata_waits_for_a_callback_then_calls_it_once()
    {
        holder.AddProperty("id", "Id", typeof(int), 1, EditorSceneObjDataHolder.GuiType.EditAble);
        // With no callback set, the holder stays dirty, so the pending change is not lost.
        holder.Updata();
        Assert.True(holder.IsDirty);
        int calls = 0;
        holder.Init(SceneEditorObj.Npc, () => calls++, null, null, null);
        // The first call runs the callback and clears the flag; the second finds nothing to do.
        holder.Updata();
        holder.Updata();
        Assert.Equal(1, calls);
        Assert.False(holder.IsDirty);
        Assert.Equal(SceneEditorObj.Npc, holder.Type);
    }

    [Fact]
    public void SetData_checks_the_type_identity_and_refuses_no_value()
    {
        holder.AddProperty("id", "Id", typeof(int), 1, EditorSceneObjDataHolder.GuiType.EditAble);
        holder.Init(SceneEditorObj.Scene, () => { }, null, null, null);
        // Clears the flag that AddProperty set, so the check below can show that refused values do
        // not set it.
        holder.Updata();
        holder.SetData("id", "text");
        Assert.Contains("EditorSceneObjDataHolder::SetData error!type not fixed!data type=Int32,value type=String", Errors);
        // Null is refused as well, and the log shows its type as "null".
        holder.SetData("id", null);
        Assert.Contains("EditorSceneObjDataHolder::SetData error!type not fixed!data type=Int32,value type=null", Errors);
        Assert.Equal(1, holder.GetInt("id"));
        Assert.False(holder.IsDirty);
        holder.SetData("id", 1); // equal but a new box: stored, dirty
        Assert.True(holder.IsDirty);
        // Writing to a missing key logs an error, whereas GetInt on one stays silent.
        holder.SetData("missing", 1);
        Assert.Contains("EditorSceneObjDataHolder::getData error,data not exist with key!key=missing", Errors);
    }

    /// <summary>
    /// The texts are letters, a fraction, nothing at all, and a number beyond the int limit of
    /// 2147483647.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("1.5")]
    [InlineData("")]
    [InlineData("99999999999")]
    public void Text_that_is_no_integer_fails_the_read_is_logged_and_changes_nothing(string text)
    {
        holder.AddProperty("id", "Id", typeof(int), 4, EditorSceneObjDataHolder.GuiType.EditAble);
        holder.Init(SceneEditorObj.Scene, () => { }, null, null, null);
        holder.Updata();
        // Throws wants exactly FormatException, so the number that is too large must fail with the
        // same type as the others. The message names the key.
        var e = Assert.Throws<FormatException>(() => holder.ReadProperty("id", Node("<id>" + text + "</id>"), null));
        Assert.Contains("key=id", e.Message);
        Assert.Equal(4, holder.GetInt("id"));
        Assert.False(holder.IsDirty);
        Assert.Contains(Errors, e => e.Contains("key=id") && e.Contains("text=" + text));
    }

    [Fact]
    public void ReadProperty_without_the_element_changes_nothing()
    {
        holder.AddProperty("id", "Id", typeof(int), 4, EditorSceneObjDataHolder.GuiType.EditAble);
        holder.Init(SceneEditorObj.Scene, () => { }, null, null, null);
        holder.Updata();
        // An absent element is no error: the value stays and the holder stays clean.
        holder.ReadProperty("id", Node("<other>9</other>"), null);
        Assert.Equal(4, holder.GetInt("id"));
        Assert.False(holder.IsDirty);
    }

    [Fact]
    public void Every_supported_type_makes_the_XML_round_trip()
    {
        holder.AddProperty("n", "N", typeof(int), -42, EditorSceneObjDataHolder.GuiType.EditAble);
        holder.AddProperty("s", "S", typeof(string), "a <b> & c", EditorSceneObjDataHolder.GuiType.EditAble);
        holder.AddProperty("b", "B", typeof(bool), true, EditorSceneObjDataHolder.GuiType.EditAble);
        holder.AddProperty("e", "E", typeof(Mood), Mood.Angry, EditorSceneObjDataHolder.GuiType.EditAble);
        var doc = new XmlDocument();
        var root = doc.AppendChild(doc.CreateElement("obj"))!;
        // With null the element is named after the key; "s" is written as "text" instead.
        holder.WriteProperty("n", root, null);
        holder.WriteProperty("s", root, "text");
        holder.WriteProperty("b", root, null);
        holder.WriteProperty("e", root, null);
        // Pins the written form: markup in strings is escaped, true becomes 1 and an enumeration
        // its number.
        Assert.Equal("<obj><n>-42</n><text>a &lt;b&gt; &amp; c</text><b>1</b><e>3</e></obj>", doc.OuterXml);

        var reread = new XmlDocument();
        reread.LoadXml(doc.OuterXml);
        // The second holder registers the same keys and types, since the XML carries no types, but
        // with different values, so a match can only come from the read.
        var other = new GameObject("copy").AddComponent<EditorSceneObjDataHolder>();
        other.AddProperty("n", "N", typeof(int), 0, EditorSceneObjDataHolder.GuiType.EditAble);
        other.AddProperty("s", "S", typeof(string), "", EditorSceneObjDataHolder.GuiType.EditAble);
        other.AddProperty("b", "B", typeof(bool), false, EditorSceneObjDataHolder.GuiType.EditAble);
        other.AddProperty("e", "E", typeof(Mood), Mood.Calm, EditorSceneObjDataHolder.GuiType.EditAble);
        other.ReadProperty("n", reread.DocumentElement!, null);
        other.ReadProperty("s", reread.DocumentElement!, "text");
        other.ReadProperty("b", reread.DocumentElement!, null);
        other.ReadProperty("e", reread.DocumentElement!, null);
        Assert.Equal(-42, other.GetInt("n"));
        Assert.Equal("a <b> & c", other.GetString("s"));
        Assert.True(other.GetBoolean("b"));
        Assert.Equal(Mood.Angry, other.getData<Mood>("e"));
    }

    [Fact]
    public void An_unsupported_type_is_logged_and_kept()
    {
        // A float can be registered and read back; only setting it from text is refused.
        holder.AddProperty("f", "F", typeof(float), 1.5f, EditorSceneObjDataHolder.GuiType.EditAble);
        holder.setDataByString("2", "f");
        Assert.Equal(1.5f, holder.getData<float>("f"));
        Assert.Contains("EditorSceneObjDataHolder::setDataByString error!type not exsit!!type=Single", Errors);
    }

    [Fact]
    public void Destroy_calls_the_destroy_callback()
    {
        bool gone = false;
        // The other callbacks may be null. DestroyNow runs the last one before it returns, so no
        // frame is needed.
        holder.Init(SceneEditorObj.TownPoint, null, null, null, () => gone = true);
        EngineObject.DestroyNow(holder.GameObject);
        Assert.True(gone);
    }
}
