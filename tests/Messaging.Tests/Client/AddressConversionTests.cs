/*
 * Checks the conversion of IPv4 text to a NAT64 address, alone and with a port. Bad input is
 * reported through the result, an empty string or false, and not by an exception.
 */
using com.zovn.qlx;

namespace Messaging.Tests.Client;

public sealed class AddressConversionTests
{
    /// <summary>
    /// Each pair of bytes becomes one hex group without leading zeros: 192.168 is c0a8 and 1.1 is
    /// 101. Signs, spaces and non-ASCII digits must fail, although number parsing may accept some
    /// of them.
    /// </summary>
    [Theory]
    [InlineData("192.168.1.1", "64:ff9b::c0a8:101")]
    [InlineData("10.0.0.1", "64:ff9b::a00:1")]
    [InlineData("0.0.0.0", "64:ff9b::0:0")]
    [InlineData("255.255.255.255", "64:ff9b::ffff:ffff")]
    [InlineData("10.0.0.256", "")]
    [InlineData("a.b.c", "")]
    [InlineData("1.2.3", "")]
    [InlineData("1.2.3.4.5", "")]
    [InlineData("1.2.+3.4", "")]
    [InlineData("1.2. 3.4", "")]
    [InlineData("1.2.٣.4", "")]
    [InlineData("1..3.4", "")]
    [InlineData("", "")]
    public void IPv4_addresses_convert_to_NAT64(string ipv4, string ipv6)
    {
        Assert.Equal(ipv6, QLXClient.ConvertIPv4ToIPv6(ipv4));
    }

    /// <summary>
    /// Ports run from 0 to 65535. On failure both out values are reset, to "" and 0.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.1:8000", true, "64:ff9b::a00:1", 8000)]
    [InlineData("10.0.0.1:0", true, "64:ff9b::a00:1", 0)]
    [InlineData("10.0.0.1:65535", true, "64:ff9b::a00:1", 65535)]
    [InlineData("10.0.0.1:65536", false, "", 0)]
    [InlineData("10.0.0.1:-1", false, "", 0)]
    [InlineData("10.0.0.1:", false, "", 0)]
    [InlineData("10.0.0.1", false, "", 0)]
    [InlineData("host:80", false, "", 0)]
    public void Endpoints_convert_with_their_port(string endpoint, bool ok, string address, int port)
    {
        bool converted = QLXClient.ConvertIPv4EndpointToIPv6IPPort(endpoint, out string ipv6, out int parsedPort);

        Assert.Equal((ok, address, port), (converted, ipv6, parsedPort));
    }
}
