using System.Net;
using System.Net.Sockets;

namespace Vardelle.Tests.Shared;

/// <summary>Loopback addresses where nothing listens, for tests of a server that cannot be reached.</summary>
public static class HeldPorts
{
    // Bound and never listening until the process ends: connections are refused, and no server that another test
    // starts meanwhile can be given the port.
    private static readonly List<Socket> held = new();

    public static int Unused()
    {
        var holder = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        holder.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        lock (held) held.Add(holder);
        return ((IPEndPoint)holder.LocalEndPoint!).Port;
    }
}
