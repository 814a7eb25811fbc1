namespace Game.Tests;

/// <summary>
/// The test assembly as a program: tests that must kill a process start this assembly with the
/// name of a child mode and its arguments. Test runners never call it.
/// </summary>
public static class TestChildProgram
{
    public static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == assets.cache.CacheKillChild.Mode) return assets.cache.CacheKillChild.Run(args[1..]);
        Console.Error.WriteLine("usage: Game.Tests.dll " + assets.cache.CacheKillChild.Mode + " DATA_DIR CONTENT_OUT_DIR");
        return 2;
    }
}
