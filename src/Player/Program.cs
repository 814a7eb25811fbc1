/*
 * Parses the options and exits with 2 on bad ones, 0 after help, or the player's own result.
 */
using Kiln.Player;

var options = PlayerOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"kiln: {error}");
    Console.Error.WriteLine(PlayerOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(PlayerOptions.Usage);
    return 0;
}
return Player.Run(options);
