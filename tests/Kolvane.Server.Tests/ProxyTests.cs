using System.Net;
using System.Net.Http.Json;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

/// <summary>Behind a load balancer the per-network limits count the clients it names, and only when it is trusted.</summary>
public class ProxyTests
{
    private static async Task<HttpStatusCode> SignInFrom(ServerHarness h, string forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/signin")
        {
            Content = JsonContent.Create(new
            {
                deviceId = "dev" + Guid.NewGuid().ToString("N"),
                deviceSecret = "s" + Guid.NewGuid().ToString("N") + Guid.NewGuid().ToString("N"),
                displayName = "P",
            }),
        };
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await h.Http.SendAsync(request);
        return response.StatusCode;
    }

    [Theory]
    [InlineData("127.0.0.1", new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests })]
    // The header from anyone else is ignored: all three count against the one real address.
    [InlineData("10.9.9.9", new[] { HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests })]
    [InlineData(null, new[] { HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests })]
    public async Task New_accounts_are_counted_per_forwarded_client_only_from_a_trusted_proxy(string? proxy, HttpStatusCode[] expected)
    {
        await using var h = await ServerHarness.StartAsync(clock => new ServerOptions
        {
            Time = clock,
            SecretHashIterations = 100,
            NewAccountRate = new RateLimit(Capacity: 1, PerSecond: 0),
            TrustedProxies = proxy is null ? [] : [IPAddress.Parse(proxy)],
        });
        var got = new List<HttpStatusCode>();
        // Two client networks (an IPv4 /24 each), the first one twice.
        foreach (var client in new[] { "203.0.113.7", "198.51.100.8", "203.0.113.9" }) got.Add(await SignInFrom(h, client));
        Assert.Equal(expected, got);
    }
}
