using System.Text;

namespace KilnEngine;

/// <summary>An asset of text or raw bytes.</summary>
public sealed class TextAsset : EngineObject
{
    readonly byte[] bytes;
    string? text;

    public TextAsset(string text)
    {
        this.text = text ?? "";
        bytes = Encoding.UTF8.GetBytes(this.text);
    }

    public TextAsset(byte[] bytes) => this.bytes = bytes ?? Array.Empty<byte>();

    /// <summary>The content read as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string Text => text ??= new UTF8Encoding(false).GetString(bytes.AsSpan(HasBom(bytes) ? 3 : 0));

    /// <summary>The raw content; callers must not change it.</summary>
    public byte[] Bytes => bytes;

    static bool HasBom(byte[] b) => b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF;

    protected internal override EngineObject CloneAsset() => new TextAsset((byte[])bytes.Clone()) { Name = Name };

    public override string ToString() => Text;
}
