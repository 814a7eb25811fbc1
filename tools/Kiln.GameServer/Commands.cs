namespace Kiln.GameServer;

/// <summary>
/// The message ids the local server answers. Bodies use the host's field encodings: little-endian
/// integers, and counted text (32-bit byte count, then UTF-8).
/// </summary>
public static class Commands
{
    /// <summary>Answered with command 1 and the same body.</summary>
    public const ushort Echo = 1;
    /// <summary>Answered with command 2 and the server's clock: 64-bit milliseconds since 1970 (UTC).</summary>
    public const ushort Ping = 2;
    /// <summary>Body: counted name. Answered with command 3: counted greeting "Hello, {name}!", then the 32-bit connection number.</summary>
    public const ushort Hello = 3;
    /// <summary>Body: 32-bit count n, then n 32-bit values. Answered with command 4 and their 64-bit sum.</summary>
    public const ushort Sum = 4;
    /// <summary>Body: 32-bit count n (at most 10000). Answered with n frames of command 5, each with its 32-bit index 0..n-1.</summary>
    public const ushort Push = 5;
    /// <summary>Body: 16-bit close code (1000 when the body is empty). The server closes the connection with it.</summary>
    public const ushort Close = 6;
    /// <summary>
    /// Body: the player's ground position, two 32-bit floats x and z. Answered with command 7: the
    /// same x and z, then the 32-bit count of reports on this connection (1 for the first). A body
    /// shorter than 8 bytes, or a value that is not a finite number, is answered as an unknown message.
    /// </summary>
    public const ushort Position = 7;

    // The battle exchange, played round by round (BattleTable holds its actors, skills and buff):
    //   client BattleStart -> server BattleStart (the begin), BattleRound 1
    //   client BattleAck 1 -> server BattleRound 2 ... client BattleAck (last) -> server BattleChat, BattleEnd
    // The same start gives the same battle (BattlePlan). With the server's battle faults on, a round
    // cut short comes before round 2 and the chat words carry mark-up with no item (BattleTable.FaultChatWords).

    /// <summary>
    /// Body: 32-bit seed, 8-bit first actor, 8-bit second actor, 8-bit skill count n (1 to 16), then
    /// n counted skill ids the battle may use. Answered with command 8, the begin: the seed, then for
    /// each actor its 8-bit number, counted name and 32-bit health; then round 1. A start during a
    /// battle begins a new one.
    /// </summary>
    public const ushort BattleStart = 8;
    /// <summary>
    /// Sent by the server: 16-bit round number (from 1), 8-bit caster, 8-bit target, counted skill id,
    /// 32-bit damage, 32-bit health the target has left, counted buff id, 8-bit buff on the target (1)
    /// or off it (0). The next round comes when this one is acknowledged.
    /// </summary>
    public const ushort BattleRound = 9;
    /// <summary>
    /// Body: the 16-bit number of the round the client has played. Answered with the next round, or,
    /// after the last one, with the chat line and the end.
    /// </summary>
    public const ushort BattleAck = 10;
    /// <summary>
    /// Sent by the server once, after the last round is acknowledged: counted speaker, counted words
    /// as a player wrote them (to be shown as typed, never read as mark-up), 32-bit item number (0 for
    /// none), counted item name, counted atlas and counted sprite name of the item's icon (empty for none).
    /// </summary>
    public const ushort BattleChat = 11;
    /// <summary>Sent by the server, last: 16-bit rounds played, 8-bit winner, counted winner's name.</summary>
    public const ushort BattleEnd = 12;
    /// <summary>
    /// Sent for a battle request the server cannot take (an unknown actor or skill, a round out of
    /// order, a short body): the request's 16-bit id and a counted reason naming what was wrong. The
    /// connection stays up, and a running battle goes on as it was.
    /// </summary>
    public const ushort BattleError = 13;

    /// <summary>Test aid. The body goes back verbatim as one message, with no head: any bytes a server could send.</summary>
    public const ushort Raw = 0xFF01;
    /// <summary>
    /// Test aid. Body: 32-bit seed, 32-bit count, 32-bit largest body. Answered with that many seeded
    /// random messages (good frames, short ones, wrong length fields, empty ones), then one frame of
    /// command <see cref="Fuzz"/> whose body is the 32-bit count.
    /// </summary>
    public const ushort Fuzz = 0xFF02;

    /// <summary>Sent for an id the server does not know, or a client frame it cannot read; body: the 16-bit id (0 for a broken frame).</summary>
    public const ushort Unknown = 0xFFFF;

    public const int MaxPush = 10_000;
    public const int MaxFuzzCount = 10_000_000;
    public const int MaxFuzzBody = 65_536;
}
