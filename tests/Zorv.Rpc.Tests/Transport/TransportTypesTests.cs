/*
 * Pins the numbers behind TCPClient.ClientStatus, so that reordering its members or inserting one
 * before another fails here.
 */
using com.zorv;

namespace Zorv.Rpc.Tests.Transport;

public class TransportTypesTests
{
    [Theory]
    [InlineData(TCPClient.ClientStatus.Closed, 0)]
    [InlineData(TCPClient.ClientStatus.Connecting, 1)]
    [InlineData(TCPClient.ClientStatus.Connected, 2)]
    public void Client_status_values_are_fixed(TCPClient.ClientStatus status, int value) => Assert.Equal(value, (int)status);
}
