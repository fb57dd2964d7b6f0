namespace Updraft.Game.Core;

/// <summary>
/// Online play asked for before the game opened (the command line's <c>--host</c> or <c>--join</c>): the game opens
/// on the online screen and hosts a room there, or fills in the host's address and room code and joins.
/// </summary>
public sealed record OnlineStart
{
    /// <summary>True to host a room; false to join one.</summary>
    public bool Hosting { get; init; }

    /// <summary>The port a room is hosted on (0 lets the system choose, for tests); also the port of any later room this game hosts.</summary>
    public int Port { get; init; } = IOnlinePlay.DefaultPort;

    /// <summary>The host's address as the join field takes it ("host:port"); empty when hosting.</summary>
    public string Address { get; init; } = "";

    /// <summary>The room code to join with; empty when hosting (the room makes its own).</summary>
    public string Code { get; init; } = "";

    /// <summary>Hosts a room on <paramref name="port"/>.</summary>
    public static OnlineStart Host(int port) => new() { Hosting = true, Port = port };

    /// <summary>Joins the room at <paramref name="address"/> with <paramref name="code"/>.</summary>
    public static OnlineStart Join(string address, string code) => new() { Address = address, Code = code };
}
