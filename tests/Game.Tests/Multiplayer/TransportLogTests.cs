/*
 * Checks how TransportLog.Line turns a transport message, its format arguments and its severity
 * into a single log line, with exceptions shortened and further lines cut off.
 */
using System.Net.Sockets;
using Rooms;

namespace Game.Tests.Multiplayer;

public class TransportLogTests
{
    [Fact]
    public void A_transport_error_with_an_exception_becomes_one_line_with_its_type_and_message()
    {
        // The exception is really thrown, because only then does it carry a stack trace for the
        // line to leave out.
        Exception caught;
        try
        {
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
        catch (SocketException e)
        {
            caught = e;
        }
        Assert.Contains("\n", caught.ToString());   // what the transport would print: the trace and all

        var line = TransportLog.Line("error", "[S] Bind exception: {0}, errorCode: {1}", [caught, SocketError.AddressAlreadyInUse]);

        // The message is taken from the caught exception, since its text depends on the operating
        // system; the type appears without its namespace.
        Assert.Equal($"network (error): [S] Bind exception: SocketException: {caught.Message}, errorCode: AddressAlreadyInUse", line);
    }

    [Theory]
    [InlineData("first line\n   at Somewhere()", "network (warning): first line")]
    [InlineData("{0} of {1}", "network (warning): {0} of {1}")]  // no arguments: the text as it is
    public void A_transport_message_is_kept_to_its_first_line(string text, string expected) =>
        Assert.Equal(expected, TransportLog.Line("warning", text, null));
}
