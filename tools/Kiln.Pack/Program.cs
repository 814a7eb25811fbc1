/*
 * Turns a command line into one ContentPacker.Pack call and reports the outcome as text and an
 * exit code. Main only binds the console to Run, which lets TryParse judge the arguments before
 * any content is read or output written. Exit code 0 means success or help, 1 a pack that failed
 * with a caught error, and 2 arguments that TryParse refused.
 */
namespace Kiln.Pack;

internal static class Program
{
    const string Usage =
        "usage: kiln-pack CONTENT_DIR OUT_DIR [--streaming-assets DIR [--byte-offset N] [--path-map]]\n" +
        "  builds the bundles declared under CONTENT_DIR/bundles into OUT_DIR, with the manifest\n" +
        "  bundle \"AssetBundle\", its copy \"AssetBundle_<hash>\" and the bundle file list \"file_json.txt\"\n" +
        "  --streaming-assets DIR  also writes the packaged copies and their index \"StreamAssetsFile.txt\" into DIR\n" +
        "  --byte-offset N         every packaged file starts with N filler bytes (default 0)\n" +
        "  --path-map              packaged files are stored under mapped names listed in the index\n";

    internal static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The command line with its own output writers (tests run several at once).</summary>
    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // The length test guards args[0] against an empty array. Help counts only as the sole
        // argument: "--help a b" goes on to TryParse, which refuses it.
        if (args.Length == 1 && args[0] is "-h" or "--help") { stdout.Write(Usage); return 0; }
        if (!TryParse(args, out var content, out var outDir, out var streaming)) { stderr.Write(Usage); return 2; }
        try
        {
            var result = ContentPacker.Pack(content, outDir, streaming);
            stdout.WriteLine($"kiln-pack: {result.Bundles.Count} bundles into {outDir}");
            stdout.WriteLine($"kiln-pack: manifest AssetBundle_{result.ManifestHash}");
            stdout.WriteLine($"kiln-pack: file list md5 {result.FileListHash}");
            if (streaming != null) stdout.WriteLine($"kiln-pack: streaming assets into {streaming.Folder}");
            return 0;
        }
        catch (PackException e)
        {
            stderr.WriteLine($"kiln-pack: error: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reading the content or writing the output failed; the system's text names the path.
            stderr.WriteLine($"kiln-pack: error: {e.Message}");
            return 1;
        }
    }

    static bool TryParse(string[] args, out string content, out string outDir, out StreamingAssetsOptions? streaming)
    {
        // Out values must be set before the first early return; a refused command line leaves
        // these empty and streaming null.
        content = outDir = "";
        streaming = null;
        var positional = new List<string>();
        string? folder = null;
        // Null means "not given", which the check after the loop must tell apart from an explicit
        // 0.
        int? offset = null;
        bool pathMap = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--streaming-assets":
                    // Advancing i consumes the value, so the loop does not also take it for a
                    // positional path; an option in last place has no value and is refused.
                    if (++i >= args.Length) return false;
                    folder = args[i];
                    break;
                case "--byte-offset":
                    if (++i >= args.Length || !int.TryParse(args[i], out int n) || n < 0) return false;
                    offset = n;
                    break;
                case "--path-map":
                    pathMap = true;
                    break;
                default:
                    // Only a double dash marks an option, so "-x" counts as a path.
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) return false;
                    positional.Add(args[i]);
                    break;
            }
        }
        if (positional.Count != 2) return false;
        // These two options only shape the packaged copies, so even "--byte-offset 0" is refused
        // without a folder.
        if (folder == null && (offset != null || pathMap)) return false;
        content = positional[0];
        outDir = positional[1];
        if (folder != null) streaming = new StreamingAssetsOptions(folder, offset ?? 0, pathMap);
        return true;
    }
}
