using System.Net;
using System.Net.Sockets;

namespace Testing;

/// <summary>
/// A loopback port the system has just handed out and taken back, so not one another program on this machine is
/// using. A fixed port (or one made from the process id) can collide with anything, since it lies in the range the
/// system hands out to everyone.
/// </summary>
public static class FreePort
{
    public static int Udp()
    {
        using var u = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)u.Client.LocalEndPoint!).Port;
    }
}
