/*
 * Checks the two conversions from IPv4 to the NAT64 form under 64:ff9b::, one for an endpoint with
 * a port and one for a bare address. Both report unusable input by their result, false or an empty
 * text, and do not throw.
 */
using com.zorv.vqm;

namespace Zorv.Messaging.Tests.Files;

public class Nat64Tests
{
    [Theory]
    [InlineData("192.168.1.1:13325", "64:ff9b::c0a8:101", 13325)]
    [InlineData("10.0.0.7:9000", "64:ff9b::a00:7", 9000)]
    [InlineData("0.0.0.0:1", "64:ff9b::0:0", 1)]
    [InlineData("255.255.255.255:65535", "64:ff9b::ffff:ffff", 65535)]
    [InlineData("001.002.003.004:080", "64:ff9b::102:304", 80)]
    public void Four_decimal_parts_and_a_port_give_the_nat64_address(string endpoint, string ipv6, int port)
    {
        Assert.True(VQMClient.ConvertIPv4EndpointToIPv6IPPort(endpoint, out string form, out int parsed));
        Assert.Equal((ipv6, port), (form, parsed));
    }

    // Texts from the network: anything but plain digits in the right places is refused, never thrown.
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("10.0.0.7")]
    [InlineData("files.example:9000")]
    [InlineData("10.0.0:9000")]
    [InlineData("10.0.0.7.1:9000")]
    [InlineData("10.0.0.7.:9000")]
    [InlineData(".10.0.0.7:9000")]
    [InlineData("10..0.7:9000")]
    [InlineData("256.0.0.7:9000")]
    [InlineData("-1.0.0.7:9000")]
    [InlineData("+1.0.0.7:9000")]
    [InlineData(" 10.0.0.7:9000")]
    [InlineData("10.0.0.7 :9000")]
    [InlineData("1000.0.0.7:9000")]
    [InlineData("10.0.0.\u0667:9000")]
    [InlineData("10.0.0.7:")]
    [InlineData("10.0.0.7:+9000")]
    [InlineData("10.0.0.7:-9000")]
    [InlineData("10.0.0.7: 9000")]
    [InlineData("10.0.0.7:9000 ")]
    [InlineData("10.0.0.7:0")]
    [InlineData("10.0.0.7:65536")]
    [InlineData("10.0.0.7:99999999999")]
    [InlineData("10.0.0.7:\u0669\u0660")]
    [InlineData("[::1]:9000")]
    [InlineData("64:ff9b::a00:7:9000")]
    public void Any_other_endpoint_has_no_nat64_form(string? endpoint)
    {
        Assert.False(VQMClient.ConvertIPv4EndpointToIPv6IPPort(endpoint, out string form, out int port));
        // A refusal also clears both out values, so a caller cannot go on with half an address.
        Assert.Equal(("", 0), (form, port));
    }

    /// <summary>
    /// There is no flag here: the empty text is the sign of failure, and callers have to check for
    /// it.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.7", "64:ff9b::a00:7")]
    [InlineData("10.0.0", "")]
    [InlineData("a.b.c.d", "")]
    [InlineData("1.2.3.256", "")]
    [InlineData(null, "")]
    public void The_address_alone_converts_or_gives_the_empty_text(string? ipv4, string ipv6) =>
        Assert.Equal(ipv6, VQMClient.ConvertIPv4ToIPv6(ipv4));
}
