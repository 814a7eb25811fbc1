using Kiln.Bench;

// dotnet run -c Release --project bench/Kiln.Bench -- GROUP
// Each group prints "<case> <ns per op> ns/op <bytes per op> B/op", one line per case.
var groups = BenchGroups.All;
if (args.Length != 1 || !groups.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine($"usage: Kiln.Bench GROUP   (groups: {string.Join(", ", groups.Keys.Order())})");
    return 2;
}
try
{
    run();
}
catch (OutputMismatch e)
{
    // A pair that does unlike work gives figures that look like a result: the group fails instead.
    Console.Error.WriteLine($"{args[0]} failed: {e.Message}");
    return 1;
}
return Environment.ExitCode;
