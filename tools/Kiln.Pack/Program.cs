namespace Kiln.Pack;

internal static class Program
{
    const string Usage =
        "usage: kiln-pack CONTENT_DIR OUT_DIR\n" +
        "  builds the bundles declared under CONTENT_DIR/bundles into OUT_DIR, with the manifest\n" +
        "  bundle \"AssetBundle\", its copy \"AssetBundle_<hash>\" and the bundle file list \"file_json.txt\"\n";

    internal static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] is "-h" or "--help") { Console.Write(Usage); return 0; }
        if (args.Length != 2) { Console.Error.Write(Usage); return 2; }
        try
        {
            var result = ContentPacker.Pack(args[0], args[1]);
            Console.WriteLine($"kiln-pack: {result.Bundles.Count} bundles into {args[1]}");
            Console.WriteLine($"kiln-pack: manifest AssetBundle_{result.ManifestHash}");
            Console.WriteLine($"kiln-pack: file list md5 {result.FileListHash}");
            return 0;
        }
        catch (PackException e)
        {
            Console.Error.WriteLine($"kiln-pack: error: {e.Message}");
            return 1;
        }
    }
}
