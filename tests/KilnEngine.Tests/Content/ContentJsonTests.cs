/*
 * Feeds commented JSON with trailing commas to the scene, clip and animator controller readers
 * through one theory.
 */
namespace KilnEngine.Tests.Content;

/// <summary>Every reader of content takes the same JSON: comments and trailing commas included.</summary>
public class ContentJsonTests : EngineTest
{
    /// <summary>
    /// Must end in a newline, or the line comment would swallow the JSON appended to it.
    /// </summary>
    const string Commented = "// a file written by hand\n";

    /// <summary>
    /// The two Validate rows pass simply by not throwing.
    /// </summary>
    public static TheoryData<string, Action<string>> Readers => new()
    {
        { """{"name": "s", /* one object */ "objects": [{"id": 1, "name": "a",},],}""", t => Assert.Equal("a", SceneData.Parse(t).Objects[0].Name) },
        { "{\"length\": 1, \"curves\": [], // none yet\n}", t => AnimationClip.Validate(t) },
        { """{"parameters": [{"name": "p", "type": "Bool",},], "layers": [{"name": "Base", "states": [{"name": "A"},]},],}""", t => AnimatorController.Validate(t, _ => true) },
    };

    [Theory]
    [MemberData(nameof(Readers))]
    public void Comments_and_trailing_commas_are_read_the_same_everywhere(string json, Action<string> read) => read(Commented + json);
}
